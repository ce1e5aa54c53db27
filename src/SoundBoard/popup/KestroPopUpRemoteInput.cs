using Engine;

namespace SoundBoard;

/// <summary>
/// Delivers the television remote's left, right, centre and back keys to the newest open window under this object
/// (the pop-up service's object). Windows that are fading out are passed over; older windows hear nothing.
/// </summary>
public sealed class KestroPopUpRemoteInput : Component
{
    protected override void Update()
    {
        var left = Input.GetKeyDown(Key.Left);
        var right = Input.GetKeyDown(Key.Right);
        var centre = Input.GetKeyDown(Key.Centre);
        var back = Input.GetKeyDown(Key.RemoteBack);
        if (!(left || right || centre || back)) return;
        var window = NewestOpenWindow();
        if (window == null) return;
        if (left) window.LeftEvent(0, "");
        if (right) window.RightEvent(0, "");
        if (centre) window.Centerpressed(0, "");
        if (back) window.BackButton();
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
