using Engine;
using Engine.UI;

namespace SoundBoard;

/// <summary>
/// Hands the television remote's keys to the consent controller while a consent canvas (a panel or the viewer) is the
/// topmost panel, so never while a pop-up is open above it: up, down and centre to its remote handlers, left and
/// right to its (idle) ones, and the remote's back key to its back handler. It takes them all, so the focus
/// navigation does not move a selection of its own as well. The app's back key (Escape) is left alone: it quits the
/// app whatever is open.
/// </summary>
public sealed class PrivacyTOSRemoteInput : Component, IKeyHandler
{
    public PrivacyTOS? privacyTOS;

    public bool OnKey(Key key)
    {
        if (privacyTOS == null || !privacyTOS.isPrivacyTOSPanelActive()) return false;
        switch (key)
        {
            case Key.Up: privacyTOS.UpPressed(0, ""); return true;
            case Key.Down: privacyTOS.DownPressed(0, ""); return true;
            case Key.Centre: privacyTOS.CenterPressed(0, ""); return true;
            case Key.Left: privacyTOS.LeftPressed(0, ""); return true;
            case Key.Right: privacyTOS.RightPressed(0, ""); return true;
            case Key.RemoteBack: privacyTOS.backButton(); return true;
            default: return false;
        }
    }
}
