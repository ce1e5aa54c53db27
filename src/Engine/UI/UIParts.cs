namespace Engine.UI;

/// <summary>The UI components of one object that layout, drawing and input look at, found in one pass over its components.</summary>
internal struct UIParts
{
    public Canvas? canvas;
    public LayoutGroup? group;
    public ContentSizeFitter? fitter;
    public LayoutElement? element;
    public ScrollRect? scroll;
    public Slider? slider;
    public Image? image;
    public Text? text;
    public RectMask? mask;
    public CanvasGroup? canvasGroup;
    public ScaleToFit? scaler;

    /// <summary>Every part except the canvas counts only while enabled; a canvas marks where a drawing layer begins either way.</summary>
    public static UIParts Of(GameObject o)
    {
        var p = default(UIParts);
        var cs = o.Components;
        for (var i = 0; i < cs.Count; i++)
        {
            var c = cs[i];
            if (c.IsDestroyed) continue;
            if (c is Canvas cv)
            {
                p.canvas ??= cv;
                continue;
            }
            if (!c.enabled) continue;
            switch (c)
            {
                case Image x: p.image ??= x; break;
                case Text x: p.text ??= x; break;
                case LayoutGroup x: p.group ??= x; break;
                case ContentSizeFitter x: p.fitter ??= x; break;
                case LayoutElement x: p.element ??= x; break;
                case ScrollRect x: p.scroll ??= x; break;
                case RectMask x: p.mask ??= x; break;
                case CanvasGroup x: p.canvasGroup ??= x; break;
                case Slider x: p.slider ??= x; break;
                case ScaleToFit x: p.scaler ??= x; break;
            }
        }
        return p;
    }

    /// <summary>Clips what is below it: a mask, or a scroll view's viewport.</summary>
    public readonly bool Clips => mask != null || scroll != null;
}
