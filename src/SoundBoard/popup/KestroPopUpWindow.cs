using Engine;
using Engine.UI;

namespace SoundBoard;

/// <summary>
/// What every pop-up window shares, the standard one and the platform looks alike: title and message texts, three
/// buttons with callbacks, the window's canvas, animator and own event system, the fades, and a press that runs its
/// callback, fades out and destroys the window 0.2 s later.
/// </summary>
public abstract class KestroPopUpWindow : Component
{
    public Text textTitle = null!;
    public Text textMessage = null!;
    public GameObject button1 = null!;
    public GameObject button2 = null!;
    public GameObject button3 = null!;
    public Canvas canvas = null!;
    public Animator animator = null!;
    public GameObject eventSystem = null!;
    public Action? actionButton1;
    public Action? actionButton2;
    public Action? actionButton3;

    // Once a press has started the fade-out, further presses (a double click, a key during the fade) are ignored,
    // so no callback can run twice.
    private bool closing;

    /// <summary>The window was pressed or exited and is fading out before it is destroyed.</summary>
    public bool IsClosing => closing;

    public void SetTitle(string title) => textTitle.text = title;

    public void SetMessage(string message) => textMessage.text = message;

    public void EnableEventSystem(bool e) => eventSystem.SetActive(e);

    public void Button1Click() => Press(actionButton1, 1);

    public void Button2Click() => Press(actionButton2, 2);

    public void Button3Click() => Press(actionButton3, 3);

    public virtual void FadeIn()
    {
        animator.speed = 2;
        animator.Play("FadeIn");
    }

    protected void StartFadeOut()
    {
        animator.speed = 3;
        animator.Play("FadeOut");
    }

    private void Press(Action? callback, int number)
    {
        if (closing) return;
        closing = true;
        try
        {
            callback?.Invoke();
        }
        catch (Exception e)
        {
            // A failing callback must not leave the window open and pressable.
            World.Log.Unhandled(e, $"callback of button {number} of the pop-up '{textTitle.text}'");
        }
        StartFadeOut();
        DestroyObject();
    }

    /// <summary>Closes the window without a callback.</summary>
    protected void Close()
    {
        if (closing) return;
        closing = true;
        StartFadeOut();
        DestroyObject();
    }

    private void DestroyObject() => Destroy(gameObject, 0.2f);
}
