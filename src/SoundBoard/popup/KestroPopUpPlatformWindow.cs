using Engine;
using Engine.UI;

namespace SoundBoard;

/// <summary>
/// What the Android, iOS and Windows looks of a pop-up window share: texts, three buttons with callbacks and the fades,
/// without remote handling. The service always opens the standard window; these are for screens that place a look themselves.
/// </summary>
public abstract class KestroPopUpPlatformWindow : Component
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

    // As in the standard window: a window that is fading out takes no further presses.
    private bool closing;

    public bool IsClosing => closing;

    public void SetTitle(string title) => textTitle.text = title;

    public void SetMessage(string message) => textMessage.text = message;

    public void EnableEventSystem(bool e) => eventSystem.SetActive(e);

    public void Button1Click() => Press(actionButton1, 1);

    public void Button2Click() => Press(actionButton2, 2);

    public void Button3Click() => Press(actionButton3, 3);

    public void FadeIn()
    {
        animator.speed = 2;
        animator.Play("FadeIn");
    }

    public void FadeOut()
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
            World.Log.Unhandled(e, $"callback of button {number} of the pop-up '{textTitle.text}'");
        }
        FadeOut();
        DestroyObject();
    }

    private void DestroyObject() => Destroy(gameObject, 0.2f);
}
