using System.Buffers;

namespace Engine.UI;

/// <summary>
/// Computes every object's rectangle in window pixels, top-down: anchors and size in the parent's rectangle, or the place a
/// parent layout group gives it; content size fitters, scroll offsets and slider parts on top. Layout groups follow the
/// familiar rules: along the axis children share the space by preferred then flexible size, across it they fill or keep
/// their own size, aligned by the child alignment.
/// A pass lays out only the objects marked since the last one (each with what its parent gave it then), unless
/// something that concerns every object changed; a frame where nothing changed lays out nothing.
/// </summary>
internal sealed class LayoutEngine
{
    private readonly World world;
    private readonly List<Canvas> canvases = new();
    private readonly Dictionary<RectTransform, Slider> fills = new();
    private readonly Dictionary<RectTransform, Slider> handles = new();
    private readonly Dictionary<RectTransform, ScrollRect> contents = new();
    private readonly Stack<List<GameObject>> listPool = new();
    private readonly List<GameObject> estimated = new();
    private ITextMeasurer measurer = new ApproximateTextMeasurer();
    private int pass;
    private bool full = true;
    private bool whole;

    public LayoutEngine(World world) => this.world = world;

    /// <summary>A text in the last pass is laid out over frames and not whole yet: its size was an estimate.</summary>
    public bool Unfinished { get; private set; }

    /// <summary>How many objects the passes so far have placed.</summary>
    public long ObjectsLaidOut { get; private set; }

    /// <summary>Every canvas laid out in the last pass, in hierarchy order.</summary>
    public List<Canvas> Canvases => canvases;

    /// <summary>Lays out every object in the next pass, not only the marked ones (the screen or a canvas changed).</summary>
    public void InvalidateAll() => full = true;

    /// <summary>
    /// Marks <paramref name="obj"/> to be laid out again with what is below it. When its size may have changed
    /// (<paramref name="size"/>), every layout group above it that reads that size is marked too, up to the first
    /// ancestor that is not in a group; a move or turn marks the object alone.
    /// </summary>
    public void Invalidate(GameObject obj, bool size)
    {
        Mark(obj);
        if (!size) return;
        for (var p = obj.Parent; p != null && UIParts.Of(p).group != null; p = p.Parent) Mark(p);
    }

    private static void Mark(GameObject obj)
    {
        // An object never placed has no inputs of its own to be laid out with: its parent lays it out.
        while (!obj.Rect.layout.placed && obj.Parent != null) obj = obj.Parent;
        obj.Rect.layout.self = true;
        for (var p = obj.Parent; p != null && !p.Rect.layout.below; p = p.Parent) p.Rect.layout.below = true;
    }

    public void Run(ITextMeasurer textMeasurer)
    {
        measurer = textMeasurer;
        pass++;
        Unfinished = false;
        // A text laid out over frames and still an estimate lays out its next part in this pass.
        for (var i = 0; i < estimated.Count; i++)
            if (!estimated[i].IsDestroyed) Invalidate(estimated[i], true);
        estimated.Clear();
        if (!full) Dirty(world.Roots);
        if (full) RunAll();
    }

    private void RunAll()
    {
        full = false;
        canvases.Clear();
        fills.Clear();
        handles.Clear();
        contents.Clear();
        var screen = new Vector2(world.Screen.width, world.Screen.height);
        var roots = world.Roots;
        whole = true;
        try
        {
            for (var i = 0; i < roots.Count; i++) Visit(roots[i], LayoutFrame.Identity, screen, null, false);
        }
        finally
        {
            whole = false;
        }
    }

    /// <summary>Lays out the marked objects below these, each with the inputs its parent gave it last time.</summary>
    private void Dirty(IReadOnlyList<GameObject> objects)
    {
        for (var i = 0; i < objects.Count && !full; i++)
        {
            var obj = objects[i];
            ref var slot = ref obj.Rect.layout;
            if (!slot.self && !slot.below) continue;
            if (!obj.ActiveSelf || obj.IsDestroyed)
            {
                // Activation marks it again, and it is then laid out whole.
                Clear(obj);
                continue;
            }
            if (slot.self)
            {
                if (obj.Parent == null) Visit(obj, LayoutFrame.Identity, new Vector2(world.Screen.width, world.Screen.height), null, false);
                else Visit(obj, slot.parentFrame, slot.parentSize, slot.driven, slot.underCanvas);
                continue;
            }
            slot.below = false;
            Dirty(obj.Children);
        }
    }

    private static void Clear(GameObject obj)
    {
        ref var slot = ref obj.Rect.layout;
        slot.self = false;
        if (!slot.below) return;
        slot.below = false;
        var children = obj.Children;
        for (var i = 0; i < children.Count; i++) Clear(children[i]);
    }

    private void Visit(GameObject obj, in LayoutFrame parent, Vector2 parentSize, Rect? driven, bool underCanvas)
    {
        var t = obj.Rect;
        ref var slot = ref t.layout;
        slot.placed = true;
        slot.parentFrame = parent;
        slot.parentSize = parentSize;
        slot.driven = driven;
        slot.underCanvas = underCanvas;
        if (!obj.ActiveSelf || obj.IsDestroyed)
        {
            Clear(obj);
            return;
        }
        slot.self = slot.below = false;
        ObjectsLaidOut++;
        var parts = UIParts.Of(obj);
        LayoutFrame frame;
        Vector2 size;
        if (parts.canvas != null && !underCanvas)
        {
            // A top canvas is the screen less its reserved edges, whatever its own placement says.
            var r = parts.canvas.coversReservedEdges ? default : world.UI.ReservedEdges;
            size = parentSize = new Vector2(MathF.Max(0, world.Screen.width - r.left - r.right), MathF.Max(0, world.Screen.height - r.top - r.bottom));
            frame = new LayoutFrame(new Vector2(r.left, r.top), Vector2.one, 0, 1, 0);
            t.WorldRect = new Rect(r.left, r.top, size.x, size.y);
            t.WorldPivot = new Vector2(r.left + size.x / 2, r.top + size.y / 2);
            t.WorldRotation = 0;
            t.WorldScale = Vector2.one;
        }
        else
        {
            var local = driven ?? Place(obj, t, parts, parentSize);
            if (contents.TryGetValue(t, out var scroll))
            {
                // The content's parent is the viewport: the content moves up by the scrolled part of what sticks out.
                var range = MathF.Max(0, local.height - parentSize.y);
                scroll.scrollRange = range;
                local.y -= scroll.verticalNormalizedPosition * range;
            }
            size = new Vector2(local.width, local.height);
            var pv = t.Pivot;
            var pivotLocal = new Vector2(local.x + pv.x * local.width, local.y + pv.y * local.height);
            var worldPivot = parent.Apply(pivotLocal);
            var scale = parent.Scale * t.LocalScale;
            var deg = Normalize(parent.Degrees + t.LocalRotation.ZDegrees);
            var (cos, sin) = UIGeometry.CosSin(deg);
            var origin = worldPivot + UIGeometry.Rotate(scale * new Vector2(-pv.x * local.width, -pv.y * local.height), cos, sin);
            frame = new LayoutFrame(origin, scale, deg, cos, sin);
            var w = MathF.Abs(local.width * scale.x);
            var h = MathF.Abs(local.height * scale.y);
            t.WorldRect = new Rect(worldPivot.x - pv.x * w, worldPivot.y - pv.y * h, w, h);
            t.WorldPivot = worldPivot;
            t.WorldRotation = deg;
            t.WorldScale = scale;
        }
        if (parts.scaler is { } scaler)
        {
            // The children are laid out in the design size; one factor takes that to the object's rectangle.
            var (s, designed) = scaler.Fit(size);
            scaler.scale = s;
            var anchor = (int)scaler.alignment;
            var offset = new Vector2((size.x - designed.x * s) * (anchor % 3) * 0.5f, (size.y - designed.y * s) * (anchor / 3) * 0.5f);
            frame = new LayoutFrame(frame.Apply(offset), frame.Scale * s, frame.Degrees, frame.Cos, frame.Sin);
            size = designed;
        }
        if (parts.canvas != null && !canvases.Contains(parts.canvas))
        {
            // Canvases are kept in hierarchy order, which only a whole pass knows.
            if (!whole) InvalidateAll();
            else canvases.Add(parts.canvas);
        }
        if (parts.slider is { } slider)
        {
            if (slider.fillRect != null) fills[slider.fillRect] = slider;
            if (slider.handleRect != null) handles[slider.handleRect] = slider;
        }
        if (parts.scroll?.content is { } content) contents[content] = parts.scroll;
        var inCanvas = underCanvas || parts.canvas != null;
        var children = obj.Children;
        if (parts.group == null)
        {
            for (var i = 0; i < children.Count; i++) Visit(children[i], frame, size, null, inCanvas);
            return;
        }
        var kids = Participants(obj);
        var n = kids.Count;
        var xs = ArrayPool<float>.Shared.Rent(n);
        var ws = ArrayPool<float>.Shared.Rent(n);
        var ys = ArrayPool<float>.Shared.Rent(n);
        var hs = ArrayPool<float>.Shared.Rent(n);
        if (parts.group is WrapLayoutGroup wrap) Wrap(wrap, kids, size, xs, ws, ys, hs);
        else
        {
            Axis(parts.group, kids, 0, size.x, xs, ws, null);
            Axis(parts.group, kids, 1, size.y, ys, hs, ws);
        }
        var k = 0;
        for (var i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (k < n && kids[k] == c)
            {
                Visit(c, frame, size, new Rect(xs[k], ys[k], ws[k], hs[k]), inCanvas);
                k++;
            }
            else Visit(c, frame, size, null, inCanvas);
        }
        ArrayPool<float>.Shared.Return(xs);
        ArrayPool<float>.Shared.Return(ws);
        ArrayPool<float>.Shared.Return(ys);
        ArrayPool<float>.Shared.Return(hs);
        Release(kids);
    }

    /// <summary>
    /// Brings an angle into the range above -180 up to and including 180: 270 becomes -90, and -180
    /// becomes 180.
    /// </summary>
    private static float Normalize(float deg)
    {
        if (deg > -180 && deg <= 180) return deg;
        deg %= 360f;
        if (deg > 180) deg -= 360;
        if (deg <= -180) deg += 360;
        return deg;
    }

    /// <summary>The rectangle from anchors, pivot, position and size (or a fitter's size, or a slider's value), in the parent's pixels.</summary>
    private Rect Place(GameObject obj, RectTransform t, in UIParts parts, Vector2 parentSize)
    {
        var a0 = t.AnchorMin;
        var a1 = t.AnchorMax;
        if (fills.TryGetValue(t, out var s))
        {
            // Only the horizontal anchors are replaced: the fill stretches from the left edge to
            // the value, so 0.25 in a parent 200 wide gives 50 plus the size delta. A handle has
            // both anchors on the value, so its width is its size delta alone.
            a0.x = 0;
            a1.x = s.normalizedValue;
        }
        else if (handles.TryGetValue(t, out s)) a0.x = a1.x = s.normalizedValue;
        var sd = t.SizeDelta;
        var pv = t.Pivot;
        var ap = t.AnchoredPosition;
        // Anchors are fractions of the parent, and the size delta is added to the span between
        // them. In a parent 200 wide, anchors 0 and 1 with a delta of -20 give a width of 180;
        // with pivot 0.5 and no offset the pivot is at 100 and the left edge at 10.
        var w = parentSize.x * (a1.x - a0.x) + sd.x;
        var h = parentSize.y * (a1.y - a0.y) + sd.y;
        var px = parentSize.x * (a0.x + (a1.x - a0.x) * pv.x) + ap.x;
        var py = parentSize.y * (a0.y + (a1.y - a0.y) * pv.y) + ap.y;
        // The pivot point is already fixed, so a fitted size grows around it. Width is settled
        // before height, which is measured at that width.
        if (parts.fitter is { } f)
        {
            if (f.horizontalFit == FitMode.PreferredSize) w = Sizes(obj, parts, 0, float.NaN).pref;
            if (f.verticalFit == FitMode.PreferredSize) h = Sizes(obj, parts, 1, w).pref;
        }
        return new Rect(px - pv.x * w, py - pv.y * h, w, h);
    }

    /// <summary>
    /// The active children the group arranges, in child order. The list is pooled, so the caller
    /// must hand it to Release and not use it afterwards.
    /// </summary>
    private List<GameObject> Participants(GameObject obj)
    {
        var list = listPool.Count > 0 ? listPool.Pop() : new List<GameObject>();
        var children = obj.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (!c.ActiveSelf || c.IsDestroyed) continue;
            var le = c.GetComponent<LayoutElement>();
            if (le != null && le.enabled && le.ignoreLayout) continue;
            list.Add(c);
        }
        return list;
    }

    private void Release(List<GameObject> list)
    {
        list.Clear();
        listPool.Push(list);
    }

    /// <summary>
    /// Places the children along one axis of the group: <paramref name="pos"/> and <paramref name="sizes"/> receive each
    /// child's offset and size in the group's pixels. <paramref name="widths"/> are the children's widths (for the height of text).
    /// </summary>
    private void Axis(LayoutGroup g, List<GameObject> kids, int axis, float size, float[] pos, float[] sizes, float[]? widths)
    {
        var n = kids.Count;
        if (n == 0) return;
        var control = g.Controls(axis);
        var expand = g.Expands(axis);
        var pad = g.padding;
        var padStart = axis == 0 ? pad.left : pad.top;
        var combined = axis == 0 ? pad.left + pad.right : pad.top + pad.bottom;
        var anchor = (int)g.childAlignment;
        var align = (axis == 0 ? anchor % 3 : anchor / 3) * 0.5f;
        var across = g.IsVertical ^ (axis == 1);
        var mins = ArrayPool<float>.Shared.Rent(n);
        var prefs = ArrayPool<float>.Shared.Rent(n);
        var flexes = ArrayPool<float>.Shared.Rent(n);
        float totalMin = combined, totalPref = combined, totalFlex = 0;
        for (var i = 0; i < n; i++)
        {
            ChildSizes(kids[i], axis, control, expand, widths?[i] ?? float.NaN, out mins[i], out prefs[i], out flexes[i]);
            if (!across)
            {
                totalMin += mins[i] + g.spacing;
                totalPref += prefs[i] + g.spacing;
                totalFlex += flexes[i];
            }
        }
        if (across)
        {
            var inner = size - combined;
            for (var i = 0; i < n; i++)
            {
                var required = Math.Clamp(inner, mins[i], MathF.Max(mins[i], flexes[i] > 0 ? inner : prefs[i]));
                var start = padStart + (size - required - combined) * align;
                if (control)
                {
                    pos[i] = start;
                    sizes[i] = required;
                }
                else
                {
                    pos[i] = start + (required - prefs[i]) * align;
                    sizes[i] = prefs[i];
                }
            }
        }
        else
        {
            totalMin -= g.spacing;
            totalPref -= g.spacing;
            totalPref = MathF.Max(totalMin, totalPref);
            var p = padStart;
            var surplus = size - totalPref;
            var perFlex = 0f;
            if (surplus > 0)
            {
                if (totalFlex == 0) p = padStart + surplus * align;
                else perFlex = surplus / totalFlex;
            }
            var lerp = totalMin != totalPref ? Math.Clamp((size - totalMin) / (totalPref - totalMin), 0f, 1f) : 0f;
            for (var i = 0; i < n; i++)
            {
                var cell = mins[i] + (prefs[i] - mins[i]) * lerp + flexes[i] * perFlex;
                if (control)
                {
                    pos[i] = p;
                    sizes[i] = cell;
                }
                else
                {
                    pos[i] = p + (cell - prefs[i]) * align;
                    sizes[i] = prefs[i];
                }
                p += cell + g.spacing;
            }
        }
        ArrayPool<float>.Shared.Return(mins);
        ArrayPool<float>.Shared.Return(prefs);
        ArrayPool<float>.Shared.Return(flexes);
    }

    private void ChildSizes(GameObject child, int axis, bool control, bool expand, float width, out float min, out float pref, out float flex)
    {
        var parts = UIParts.Of(child);
        if (control)
        {
            // NaN stands for a width not known yet; the child's own size delta then serves for
            // measuring the height.
            if (axis == 1 && float.IsNaN(width)) width = child.Rect.SizeDelta.x;
            (min, pref, flex) = Sizes(child, parts, axis, width);
        }
        else
        {
            // Minimum equals preferred, so the group cannot squeeze a child whose size it does not
            // control.
            min = pref = OwnSize(child, parts, axis);
            flex = 0;
        }
        // Forced expansion raises the flexible size to at least 1 and leaves larger ones alone, so
        // a child with 3 still takes three times the share of a child with 0.
        if (expand) flex = MathF.Max(flex, 1);
    }

    /// <summary>A child's size on an axis its group does not control: its size delta, or what its fitter makes it.</summary>
    private float OwnSize(GameObject child, in UIParts parts, int axis)
    {
        if (parts.fitter is { } f)
        {
            if (axis == 0 && f.horizontalFit == FitMode.PreferredSize) return Sizes(child, parts, 0, float.NaN).pref;
            if (axis == 1 && f.verticalFit == FitMode.PreferredSize)
            {
                var w = f.horizontalFit == FitMode.PreferredSize ? Sizes(child, parts, 0, float.NaN).pref : child.Rect.SizeDelta.x;
                return Sizes(child, parts, 1, w).pref;
            }
        }
        return axis == 0 ? child.Rect.SizeDelta.x : child.Rect.SizeDelta.y;
    }

    /// <summary>The minimum, preferred and flexible size of an object on an axis; <paramref name="width"/> is its width when asking for height.</summary>
    private (float min, float pref, float flex) Sizes(GameObject obj, in UIParts parts, int axis, float width)
    {
        float min = 0, pref = 0, flex = 0;
        if (parts.group is WrapLayoutGroup wrap) (min, pref, flex) = WrapSizes(obj, wrap, axis, width);
        else if (parts.group is { } g) (min, pref, flex) = GroupSizes(obj, g, axis, width);
        else if (parts.text is { } text && !(parts.element is { } fixedSize && (axis == 0 ? fixedSize.preferredWidth : fixedSize.preferredHeight) >= 0))
        {
            // A text whose layout element fixes this axis is not measured for it: a long document costs a full layout per measure.
            pref = axis == 0
                ? text.Measure(measurer, float.PositiveInfinity, pass).x
                : text.Measure(measurer, text.wrapText && !float.IsNaN(width) ? width : float.PositiveInfinity, pass).y;
            if (text.Estimated)
            {
                Unfinished = true;
                if (!estimated.Contains(obj)) estimated.Add(obj);
            }
        }
        else if (parts.image?.sprite is { } sprite) pref = axis == 0 ? sprite.Width : sprite.Height;
        if (parts.element is { } le)
        {
            var p = axis == 0 ? le.preferredWidth : le.preferredHeight;
            var fl = axis == 0 ? le.flexibleWidth : le.flexibleHeight;
            if (p >= 0) pref = p;
            if (fl >= 0) flex = fl;
        }
        return (min, MathF.Max(min, pref), flex);
    }

    /// <summary>
    /// Places the children of a wrapping group in lines within <paramref name="size"/> (an infinite width puts them all
    /// on one line but for the group's limit); returns the extent of the lines with the padding.
    /// </summary>
    private Vector2 Wrap(WrapLayoutGroup g, List<GameObject> kids, Vector2 size, float[] xs, float[] ws, float[] ys, float[] hs)
    {
        var n = kids.Count;
        var pad = g.padding;
        var cell = g.cellSize;
        for (var i = 0; i < n; i++)
        {
            float min, flex;
            if (cell.x > 0) ws[i] = cell.x;
            else ChildSizes(kids[i], 0, g.Controls(0), false, float.NaN, out min, out ws[i], out flex);
            if (cell.y > 0) hs[i] = cell.y;
            else ChildSizes(kids[i], 1, g.Controls(1), false, ws[i], out min, out hs[i], out flex);
        }
        var inner = size.x - pad.left - pad.right;
        var anchor = (int)g.childAlignment;
        var alignX = anchor % 3 * 0.5f;
        var alignY = anchor / 3 * 0.5f;
        // First the lines' extents (to place the block), then the children in them.
        float widest = 0, total = 0;
        var lines = 0;
        for (var start = 0; start < n; lines++)
        {
            var end = LineEnd(g, ws, start, n, inner, out var lineWidth, hs, out var lineHeight);
            widest = MathF.Max(widest, lineWidth);
            total += lineHeight + (lines > 0 ? g.lineSpacing : 0);
            start = end;
        }
        var y = pad.top + MathF.Max(0, size.y - pad.top - pad.bottom - total) * alignY;
        for (var start = 0; start < n;)
        {
            var end = LineEnd(g, ws, start, n, inner, out var lineWidth, hs, out var lineHeight);
            var x = pad.left + (float.IsFinite(inner) ? MathF.Max(0, inner - lineWidth) * alignX : 0);
            for (var i = start; i < end; i++)
            {
                xs[i] = x;
                ys[i] = y + (lineHeight - hs[i]) * alignY;
                x += ws[i] + g.spacing;
            }
            y += lineHeight + g.lineSpacing;
            start = end;
        }
        return new Vector2(widest + pad.left + pad.right, total + pad.top + pad.bottom);
    }

    /// <summary>Where the line that begins at <paramref name="start"/> ends (exclusive): a line holds at least one child.</summary>
    private static int LineEnd(WrapLayoutGroup g, float[] ws, int start, int n, float inner, out float width, float[] hs, out float height)
    {
        width = ws[start];
        height = hs[start];
        var end = start + 1;
        // A hair of slack, so children that fill the line exactly are not pushed down by rounding.
        while (end < n && (g.maxPerLine == 0 || end - start < g.maxPerLine) && width + g.spacing + ws[end] <= inner + 0.01f)
        {
            width += g.spacing + ws[end];
            height = MathF.Max(height, hs[end]);
            end++;
        }
        return end;
    }

    private (float min, float pref, float flex) WrapSizes(GameObject obj, WrapLayoutGroup g, int axis, float width)
    {
        var kids = Participants(obj);
        var n = kids.Count;
        var pad = g.padding;
        float min, pref;
        if (n == 0) min = pref = axis == 0 ? pad.left + pad.right : pad.top + pad.bottom;
        else
        {
            var xs = ArrayPool<float>.Shared.Rent(n);
            var ws = ArrayPool<float>.Shared.Rent(n);
            var ys = ArrayPool<float>.Shared.Rent(n);
            var hs = ArrayPool<float>.Shared.Rent(n);
            if (axis == 0)
            {
                // At its narrowest it is one child a line; at ease, as many as the group allows in one.
                pref = Wrap(g, kids, new Vector2(float.PositiveInfinity, 0), xs, ws, ys, hs).x;
                min = pad.left + pad.right;
                for (var i = 0; i < n; i++) min = MathF.Max(min, ws[i] + pad.left + pad.right);
            }
            else min = pref = Wrap(g, kids, new Vector2(float.IsNaN(width) ? obj.Rect.SizeDelta.x : width, 0), xs, ws, ys, hs).y;
            ArrayPool<float>.Shared.Return(xs);
            ArrayPool<float>.Shared.Return(ws);
            ArrayPool<float>.Shared.Return(ys);
            ArrayPool<float>.Shared.Return(hs);
        }
        Release(kids);
        return (min, pref, 0);
    }

    private (float min, float pref, float flex) GroupSizes(GameObject obj, LayoutGroup g, int axis, float width)
    {
        var kids = Participants(obj);
        var n = kids.Count;
        var pad = g.padding;
        var combined = axis == 0 ? pad.left + pad.right : pad.top + pad.bottom;
        float[]? widths = null;
        float[]? xs = null;
        if (axis == 1 && n > 0)
        {
            widths = ArrayPool<float>.Shared.Rent(n);
            xs = ArrayPool<float>.Shared.Rent(n);
            Axis(g, kids, 0, float.IsNaN(width) ? obj.Rect.SizeDelta.x : width, xs, widths, null);
        }
        var control = g.Controls(axis);
        var expand = g.Expands(axis);
        var across = g.IsVertical ^ (axis == 1);
        float totalMin = combined, totalPref = combined, totalFlex = 0;
        for (var i = 0; i < n; i++)
        {
            ChildSizes(kids[i], axis, control, expand, widths?[i] ?? float.NaN, out var min, out var pref, out var flex);
            if (across)
            {
                totalMin = MathF.Max(totalMin, min + combined);
                totalPref = MathF.Max(totalPref, pref + combined);
                totalFlex = MathF.Max(totalFlex, flex);
            }
            else
            {
                totalMin += min + g.spacing;
                totalPref += pref + g.spacing;
                totalFlex += flex;
            }
        }
        if (!across && n > 0)
        {
            totalMin -= g.spacing;
            totalPref -= g.spacing;
        }
        if (widths != null) ArrayPool<float>.Shared.Return(widths);
        if (xs != null) ArrayPool<float>.Shared.Return(xs);
        Release(kids);
        return (totalMin, MathF.Max(totalMin, totalPref), totalFlex);
    }
}
