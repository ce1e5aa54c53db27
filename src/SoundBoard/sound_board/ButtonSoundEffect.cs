using Engine;
using Engine.Audio;

namespace SoundBoard;

/// <summary>
/// The press behaviour of one icon: a tap plays the icon's sound and spins its picture once; a press held longer than
/// a second asks the board to toggle the icon in the favourites instead.
/// </summary>
public sealed class ButtonSoundEffect : Component
{
    /// <summary>Degrees a second of the spin, clockwise as the user sees it.</summary>
    private const float SpinSpeed = 720f;

    /// <summary>The picture that spins when the icon is tapped.</summary>
    public GameObject? iconToAnimate;

    /// <summary>The effect a tap plays.</summary>
    public AudioClip? audioClipToPlay;

    /// <summary>A spin is in progress.</summary>
    public bool InitRotation;

    /// <summary>Seconds since the latest press anywhere on the screen; -1 while off.</summary>
    public float timer = -1;

    protected override void Update()
    {
        // Every press on the screen restarts every icon's timer, so when the click arrives the pressed icon's timer
        // holds how long that press was held.
        if (Input.GetPrimaryDown()) timer = Time.deltaTime;
        else if (timer > -1) timer += Time.deltaTime;

        if (InitRotation && iconToAnimate != null)
        {
            var rect = iconToAnimate.Rect;
            rect.RotateZ(-SpinSpeed * Time.deltaTime);
            // Starting upright, the quaternion's z turns positive once the turn passes 360 degrees: one full turn.
            if (rect.LocalRotation.z > 0)
            {
                rect.LocalRotation = Quaternion.identity;
                InitRotation = false;
            }
        }
    }

    /// <summary>The icon button's click: a press that began on the icon was released on it.</summary>
    public void Fire()
    {
        if (timer > 1.0f)
        {
            World.Find("MainUI")?.SendMessage("ToggleFavsIcon", gameObject.Name);
        }
        else
        {
            InitRotation = true;
            if (iconToAnimate != null) iconToAnimate.Rect.LocalRotation = Quaternion.identity;
            Kestro2DSoundManager.PlaySFX(audioClipToPlay!);
        }
        timer = -1;
    }
}
