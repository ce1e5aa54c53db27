using Engine;
using Engine.UI;

namespace SoundBoard;

/// <summary>
/// A scrolling list that holds objects only for the rows in view, however many entries it shows: the rows are made
/// once by <see cref="makeRow"/> and handed the entry they show now by <see cref="bindRow"/>. The content keeps the
/// whole list's height (the rows out of view are its padding), so the scroll bar and the wheel behave as for a full list.
/// </summary>
public sealed class VirtualList : Component
{
    private readonly List<GameObject> rows = new();
    private readonly List<int> bound = new();
    private int count;
    private (int first, int shown, int count, float rowHeight, int version) laidOut = (-1, -1, -1, -1, -1);
    private int version;

    public ScrollRect scroll = null!;
    public VerticalLayoutGroup content = null!;
    public Func<GameObject, GameObject> makeRow = null!;
    public Action<GameObject, int> bindRow = null!;

    /// <summary>Each row's height in pixels.</summary>
    public float rowHeight = 56;

    /// <summary>How many entries the list shows.</summary>
    public int Count
    {
        get => count;
        set
        {
            if (count == value) return;
            count = Math.Max(0, value);
            Refresh();
        }
    }

    /// <summary>The entries changed: every row in view is handed its entry again.</summary>
    public void Refresh() => version++;

    /// <summary>The first entry in view and how many rows show now.</summary>
    public (int first, int shown) InView => (Math.Max(0, laidOut.first), Math.Max(0, laidOut.shown));

    protected override void LateUpdate()
    {
        if (rowHeight <= 0) return;
        var view = scroll.rectTransform.WorldRect.height;
        var offset = scroll.verticalNormalizedPosition * scroll.scrollRange;
        var first = Math.Clamp((int)(offset / rowHeight), 0, Math.Max(0, count - 1));
        var shown = Math.Min(count - first, (int)MathF.Ceiling(view / rowHeight) + 1);
        if (count == 0) first = shown = 0;
        var key = (first, shown, count, rowHeight, version);
        if (key == laidOut) return;
        var rebind = laidOut.version != version || laidOut.rowHeight != rowHeight;
        laidOut = key;
        while (rows.Count < shown)
        {
            var row = makeRow(content.gameObject);
            rows.Add(row);
            bound.Add(-1);
        }
        for (var i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            var on = i < shown;
            if (row.ActiveSelf != on) row.SetActive(on);
            if (!on) continue;
            Kit.Fixed(row, -1, rowHeight);
            if (bound[i] == first + i && !rebind) continue;
            bound[i] = first + i;
            bindRow(row, first + i);
        }
        content.padding = content.padding with { top = first * rowHeight, bottom = (count - first - shown) * rowHeight };
    }
}
