using Engine;
using Engine.UI;

namespace Platform.Ads;

/// <summary>
/// Takes clicks on a banner without being a control: keyboard focus never moves onto a banner, so the app's own
/// panels keep their keys while a banner shows.
/// </summary>
internal sealed class AdClick : Component, IPointerClickHandler
{
    public Action? onClick;

    public void OnPointerClick(PointerEventData eventData) => onClick?.Invoke();
}
