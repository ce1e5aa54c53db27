using Engine;
using Engine.UI;

namespace SoundBoard;

/// <summary>
/// One standard pop-up window: title, message, up to three buttons with callbacks, an exit control, fades, and the
/// television remote's left/right selection, centre press and back key.
/// </summary>
public class KestroPopUpStd : Component
{
    public static readonly Color SelectedColor = Color.FromBytes(26, 71, 111);
    public static readonly Color UnselectedColor = Color.FromBytes(50, 50, 50);

    public Text textTitle = null!;
    public Text textMessage = null!;
    public GameObject button1 = null!;
    public GameObject button2 = null!;
    public GameObject button3 = null!;
    public Canvas canvas = null!;
    public Animator animator = null!;
    public GameObject eventSystem = null!;
    private int selectedBtnIndex = 1;
    private int defaultButtonIndex = 1;
    private int noOfCustomButtons;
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

    public void SetNoOfCustomBtns(int amnt) => noOfCustomButtons = amnt;

    public void SetDefaultButton(int index) => defaultButtonIndex = index;

    public void Button1Click() => Press(actionButton1, 1);

    public void Button2Click() => Press(actionButton2, 2);

    public void Button3Click() => Press(actionButton3, 3);

    public void FadeIn()
    {
        animator.speed = 2;
        animator.Play("FadeIn");
        selectedBtnIndex = defaultButtonIndex;
    }

    public int ReturnNoOfActiveButtons()
    {
        var n = 0;
        if (button1.ActiveSelf) n++;
        if (button2.ActiveSelf) n++;
        if (button3.ActiveSelf) n++;
        return n;
    }

    public void ExitDialog() => Close();

    public void EnableEventSystem(bool e) => eventSystem.SetActive(e);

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
        FadeOut();
        DestroyObject();
    }

    private void Close()
    {
        if (closing) return;
        closing = true;
        FadeOut();
        DestroyObject();
    }

    private void FadeOut()
    {
        animator.speed = 3;
        animator.Play("FadeOut");
    }

    private void DestroyObject() => Destroy(gameObject, 0.2f);

    // The remote-key handlers are reached by the pop-up's remote input source (KestroPopUpRemoteInput).

    internal void LeftEvent(int controllno, string controllername)
    {
        if (closing) return;
        selectedBtnIndex = Math.Max(selectedBtnIndex - 1, 1);
        HiliteSelectedButton();
    }

    internal void RightEvent(int controllno, string controllername)
    {
        if (closing) return;
        selectedBtnIndex = Math.Min(selectedBtnIndex + 1, noOfCustomButtons);
        HiliteSelectedButton();
    }

    internal void Centerpressed(int controllerno, string controllername)
    {
        switch (selectedBtnIndex)
        {
            case 1: Button1Click(); break;
            case 2: Button2Click(); break;
            case 3: Button3Click(); break;
        }
    }

    internal void BackButton() => Close();

    private void HiliteSelectedButton()
    {
        var first = button1.GetComponent<Button>();
        if (first == null) return;
        var colours = first.colors;
        if (noOfCustomButtons < 2) return;
        GameObject[] buttons = [button1, button2, button3];
        for (var k = 0; k < 3; k++)
        {
            var b = buttons[k].GetComponent<Button>();
            if (b == null) continue;
            b.colors = colours with { normalColor = k + 1 == selectedBtnIndex ? SelectedColor : UnselectedColor };
        }
    }
}
