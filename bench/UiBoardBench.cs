/*
 * Builds one large UI scene in a headless 1080 by 1920 host and times four operations on it. Run
 * creates the canvas, the scroll view and the nested layout groups, steps the host before and
 * after scrolling, then passes each operation to Measure, which returns a median in milliseconds.
 * The measurements share that scene and run in order: the printed item count comes from the draw
 * list timing, and the dump's size is read before its file is deleted.
 */
using System.Diagnostics;
using Engine;
using Engine.Headless;
using Engine.UI;

namespace Bench;

/// <summary>Layout, draw list, hit test and UI dump of a board of 1,152 icons (384 rows of three) in a scroll view.</summary>
public sealed class UiBoardBench : IBenchCommand
{
    public string Name => "ui-board";
    public string Description => "layout / draw list / hit test / UI dump of a 1,152-icon board (ms per call)";

    public int Run(string[] args)
    {
        using var host = new HeadlessHost(1080, 1920);
        var w = host.World;
        var canvas = w.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        w.CreateObject("EventSystem").AddComponent<EventSystem>();
        var view = w.CreateObject("view", canvas);
        view.Rect.Stretch(0, 200, 0, 100);
        var scroll = view.AddComponent<ScrollRect>();
        var content = w.CreateObject("panelIcons", view);
        content.Rect.AnchorMin = Vector2.zero;
        content.Rect.AnchorMax = new Vector2(1, 0);
        content.Rect.Pivot = new Vector2(0.5f, 0);
        content.Rect.SizeDelta = Vector2.zero;
        var column = content.AddComponent<VerticalLayoutGroup>();
        column.childControlWidth = column.childForceExpandWidth = true;
        content.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        scroll.content = content.Rect;
        // Ends as the picture inside the last icon, sound1151 (383 * 3 + 2), which the layout
        // timing rotates.
        GameObject? someIcon = null;
        for (var r = 0; r < 384; r++)
        {
            var row = w.CreateObject("iconsRow", content);
            row.AddComponent<HorizontalLayoutGroup>().childAlignment = TextAnchor.MiddleCenter;
            row.Rect.SetHeight(240);
            for (var i = 0; i < 3; i++)
            {
                var icon = w.CreateObject($"sound{r * 3 + i}", row);
                icon.Rect.SizeDelta = new Vector2(240, 240);
                icon.AddComponent<Image>();
                icon.AddComponent<Button>();
                var pic = w.CreateObject("picture", icon);
                pic.Rect.Stretch(20, 20, 20, 20);
                pic.AddComponent<Image>().raycastTarget = false;
                someIcon = pic;
            }
        }
        host.Step();
        // Scrolls to the middle, so rows lie outside the view both above and below while the
        // timings run.
        scroll.verticalNormalizedPosition = 0.5f;
        host.Step();
        var items = new List<DrawItem>();
        var layout = Measure(200, () =>
        {
            // One transform is touched before each layout, so the calls do not just repeat on an
            // untouched board; the figure includes this rotation.
            someIcon!.Rect.RotateZ(-12);
            w.LayoutNow();
        });
        var draw = Measure(200, () => w.UI.BuildDrawList(items));
        var hit = Measure(200, () => w.UI.Raycast(new Vector2(540, 1000)));
        // The process id keeps two benchmarks running at once from writing the same file.
        var dump = Path.Combine(Path.GetTempPath(), $"ui-board-{Environment.ProcessId}.json");
        var write = Measure(50, () => UIDump.Write(w, dump));
        var bytes = new FileInfo(dump).Length;
        File.Delete(dump);
        Console.WriteLine($"ui-board: 1152 icons, {items.Count} draw items; layout {layout:F3} ms, draw list {draw:F3} ms, hit test {hit:F4} ms, UI dump {write:F3} ms ({bytes / 1024} KiB) (medians)");
        return 0;
    }

    /// <summary>
    /// Returns the element at n / 2 of the sorted times, so a few slow outliers barely move it: for
    /// n = 200 that is index 100, the upper of the two middle values. n must be at least 1.
    /// </summary>
    private static double Measure(int n, Action a)
    {
        // Ten untimed calls first, so JIT compilation and first-use allocations stay out of the
        // samples.
        for (var i = 0; i < 10; i++) a();
        var times = new double[n];
        for (var i = 0; i < n; i++)
        {
            var sw = Stopwatch.StartNew();
            a();
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        Array.Sort(times);
        return times[n / 2];
    }
}
