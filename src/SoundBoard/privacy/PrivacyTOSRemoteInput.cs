using Engine;
using Engine.UI;

namespace SoundBoard;

/// <summary>
/// Hands the television remote's keys to the consent controller while a consent canvas (a panel or the viewer) is the
/// topmost panel, so never while a pop-up is open above it: up, down and centre to its remote handlers, left and
/// right to its (idle) ones, and the remote's back key to its back handler. The app's back key (Escape) is left alone:
/// it quits the app whatever is open.
/// While the viewer is open, up and down scroll the document, so a keyboard can read all of it. The remote's rows are
/// those of the landscape panel: in a portrait window the keys still reach it, but what the user sees is the portrait
/// panel, so there the focus navigation also moves a visible selection over the portrait panel's own controls and
/// centre presses the selected one, rather than acting on a row of a panel that is not shown.
/// </summary>
public sealed class PrivacyTOSRemoteInput : Component, IKeyHandler
{
    public PrivacyTOS? privacyTOS;

    public bool OnKey(Key key)
    {
        if (privacyTOS == null || !privacyTOS.isPrivacyTOSPanelActive()) return false;
        if (privacyTOS.isPrivacyTOSViewerActive() && key is Key.Up or Key.Down && ScrollDocument(key == Key.Down)) return true;
        var portrait = privacyTOS.canvasPrivacyTOSP is { ActiveSelf: true } && privacyTOS.canvasPrivacyTOSL is not { ActiveSelf: true };
        switch (key)
        {
            case Key.Up: privacyTOS.UpPressed(0, ""); return !portrait;
            case Key.Down: privacyTOS.DownPressed(0, ""); return !portrait;
            case Key.Centre:
                if (portrait) return false;
                privacyTOS.CenterPressed(0, "");
                return true;
            case Key.Left: privacyTOS.LeftPressed(0, ""); return !portrait;
            case Key.Right: privacyTOS.RightPressed(0, ""); return !portrait;
            case Key.RemoteBack: privacyTOS.backButton(); return true;
            default: return false;
        }
    }

    /// <summary>Scrolls the open document by a few lines; false when there is nothing to scroll.</summary>
    private bool ScrollDocument(bool down)
    {
        var scroll = privacyTOS?.canvasPrivacyTOSViewer?.GetComponent<PrivacyTOSVIewer>()?.scrollRect;
        if (scroll == null) return false;
        scroll.ScrollBy((down ? 2 : -2) * scroll.scrollSensitivity);
        return true;
    }
}
