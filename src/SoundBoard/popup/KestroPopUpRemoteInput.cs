using Engine;
using Engine.UI;

namespace SoundBoard;

/// <summary>
/// Delivers the television remote's left, right, centre and back keys to the newest open window under this object
/// (the pop-up service's object). Windows that are fading out are passed over; older windows hear nothing. It hears
/// the keys while a window is the topmost panel, and takes the remote's keys then, so the focus navigation of the
/// screen below does not move as well.
/// </summary>
public sealed class KestroPopUpRemoteInput : Component, IKeyHandler
{
    public bool OnKey(Key key)
    {
        if (key is not (Key.Left or Key.Right or Key.Up or Key.Down or Key.Centre or Key.RemoteBack)) return false;
        var window = NewestOpenWindow();
        if (window == null) return true;
        switch (key)
        {
            case Key.Left: window.LeftEvent(0, ""); break;
            case Key.Right: window.RightEvent(0, ""); break;
            case Key.Centre: window.Centerpressed(0, ""); break;
            case Key.RemoteBack: window.BackButton(); break;
        }
        return true;
    }

    private KestroPopUpStd? NewestOpenWindow()
    {
        var children = gameObject.Children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            var w = children[i].GetComponent<KestroPopUpStd>();
            if (w != null && !w.IsClosing && children[i].ActiveInHierarchy) return w;
        }
        return null;
    }
}
