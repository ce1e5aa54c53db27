using Engine;
using Engine.Audio;

namespace SoundBoard;

/// <summary>
/// The press behaviour of one icon: a tap plays the icon's sound and spins its picture once; a press held longer than
/// a second asks the board to toggle the icon in the favourites instead.
/// </summary>
public sealed class ButtonSoundEffect : Component
{
    /// <summary>A press held longer than this many seconds toggles the favourite instead of playing.</summary>
    public const float HoldSeconds = 1.0f;

    /// <summary>Degrees a second of the spin, clockwise as the user sees it.</summary>
    private const float SpinSpeed = 720f;

    /// <summary>The picture that spins when the icon is tapped.</summary>
    public GameObject? iconToAnimate;

    /// <summary>The effect a tap plays.</summary>
    public AudioClip? audioClipToPlay;
    private bool missingClipLogged;
    private bool cannotPlay;
    private double tappedWithoutClipAt = double.NegativeInfinity;

    /// <summary>Seconds a tap made before the clip decoded may wait for it; later, the sound would no longer belong to the tap.</summary>
    private const double LateTapWindow = 0.5;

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

    /// <summary>The clip has decoded: it plays from now on, and at once for a tap of the last moments that found none.</summary>
    public void ClipLoaded(AudioClip clip)
    {
        audioClipToPlay = clip;
        if (IsDestroyed || World.Time.unscaledTime - tappedWithoutClipAt > LateTapWindow) return;
        tappedWithoutClipAt = double.NegativeInfinity;
        Kestro2DSoundManager.PlaySFX(clip);
    }

    /// <summary>
    /// The clip could not be loaded (the library has logged the file and the reason once): the picture is dimmed to show
    /// that the icon cannot play, and taps stay silent without logging again.
    /// </summary>
    public void ClipFailed(string reason)
    {
        cannotPlay = true;
        tappedWithoutClipAt = double.NegativeInfinity;
        var image = iconToAnimate?.GetComponent<Engine.UI.Image>();
        if (image != null) image.color = new Color(1f, 1f, 1f, 0.3f);
    }

    /// <summary>The icon cannot play: its clip failed to load.</summary>
    public bool CannotPlay => cannotPlay;

    /// <summary>The icon button's click: a press that began on the icon was released on it.</summary>
    public void Fire()
    {
        // Only a pointer press can be held: a click arrives in the frame of its release, while a keyboard press of a
        // selected icon (Enter) has no press behind it and is always a tap, whatever the timer counted since.
        if (timer > HoldSeconds && Input.GetPrimaryUp())
        {
            World.Find("MainUI")?.SendMessage("ToggleFavsIcon", gameObject.Name);
        }
        else
        {
            InitRotation = true;
            if (iconToAnimate != null) iconToAnimate.Rect.LocalRotation = Quaternion.identity;
            // A shipped sound whose settings the user changed plays with them; otherwise exactly as it always has.
            if (audioClipToPlay != null)
            {
                if (LibraryPlayer.Instance?.PressShipped(gameObject.Name, audioClipToPlay) != true) Kestro2DSoundManager.PlaySFX(audioClipToPlay);
            }
            else if (!cannotPlay)
            {
                // A tap in the moment before the clip has decoded (or on a sound that could not be read).
                tappedWithoutClipAt = World.Time.unscaledTime;
                if (!missingClipLogged) World.Log.Warning($"'{gameObject.Name}' has no sound to play yet.");
                missingClipLogged = true;
            }
        }
        timer = -1;
    }
}
