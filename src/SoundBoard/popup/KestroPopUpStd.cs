using Engine;
using Engine.UI;

namespace SoundBoard;

/// <summary>
/// One standard pop-up window: the shared window (title, message, up to three buttons with callbacks, fades) with an
/// exit control and the television remote's left/right selection, centre press and back key.
/// </summary>
public class KestroPopUpStd : KestroPopUpWindow
{
    public static readonly Color SelectedColor = Color.FromBytes(26, 71, 111);
    public static readonly Color UnselectedColor = Color.FromBytes(50, 50, 50);

    /// <summary>
    /// Counts from 1, so 1 stands for button1.
    /// </summary>
    private int selectedBtnIndex = 1;
    private int defaultButtonIndex = 1;
    private int noOfCustomButtons;

    public void SetNoOfCustomBtns(int amnt) => noOfCustomButtons = amnt;

    public void SetDefaultButton(int index) => defaultButtonIndex = index;

    public override void FadeIn()
    {
        base.FadeIn();
        selectedBtnIndex = defaultButtonIndex;
        GetComponent<KestroPopUpView>()?.Fit();
    }

    /// <summary>The button the remote's centre key presses now.</summary>
    public int HighlightedButton => selectedBtnIndex;

    public int ReturnNoOfActiveButtons()
    {
        var n = 0;
        if (button1.ActiveSelf) n++;
        if (button2.ActiveSelf) n++;
        if (button3.ActiveSelf) n++;
        return n;
    }

    /// <summary>The window's own exit control (the × in its corner).</summary>
    public GameObject? exitButton;

    // A window whose one way out is its buttons (a required update) has neither the exit control nor the remote's back.
    private bool exitable = true;

    /// <summary>Takes away the exit control and the remote's back key, so only a button closes the window.</summary>
    public void HideExit()
    {
        exitable = false;
        exitButton?.SetActive(false);
    }

    public void ExitDialog()
    {
        if (exitable) Close();
    }

    // The remote-key handlers are reached by the pop-up's remote input source (KestroPopUpRemoteInput).

    internal void LeftEvent(int controllno, string controllername)
    {
        if (IsClosing) return;
        selectedBtnIndex = Math.Max(selectedBtnIndex - 1, 1);
        HiliteSelectedButton();
    }

    internal void RightEvent(int controllno, string controllername)
    {
        if (IsClosing) return;
        // Stops at the last button in use instead of wrapping: with two buttons, 2 stays 2.
        selectedBtnIndex = Math.Min(selectedBtnIndex + 1, noOfCustomButtons);
        HiliteSelectedButton();
    }

    internal void Centerpressed(int controllerno, string controllername)
    {
        // Needs no closing test of its own, because the click methods ignore a press on a closing
        // window.
        switch (selectedBtnIndex)
        {
            case 1: Button1Click(); break;
            case 2: Button2Click(); break;
            case 3: Button3Click(); break;
        }
    }

    internal void BackButton() => ExitDialog();

    private void HiliteSelectedButton()
    {
        var first = button1.GetComponent<Button>();
        if (first == null) return;
        var colours = first.colors;
        // A single button leaves nothing to choose between, so it keeps its colours.
        if (noOfCustomButtons < 2) return;
        GameObject[] buttons = [button1, button2, button3];
        for (var k = 0; k < 3; k++)
        {
            var b = buttons[k].GetComponent<Button>();
            if (b == null) continue;
            // Button 1's colour set is the base for all three, so they differ in normalColor
            // alone.
            b.colors = colours with { normalColor = k + 1 == selectedBtnIndex ? SelectedColor : UnselectedColor };
        }
    }
}
