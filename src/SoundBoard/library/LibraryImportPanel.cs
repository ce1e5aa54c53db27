using System.Globalization;
using Engine;
using Engine.UI;

namespace SoundBoard;

/// <summary>
/// Runs imports off the main thread and shows them: files and folders dropped onto the window (or chosen through
/// "Add sounds") are imported on a worker while a card at the bottom of the window shows a progress bar, the count and
/// Cancel; frames keep coming. When it ends the card shows the summary ("12 added, 2 skipped: ...") until closed or
/// for <see cref="SummarySeconds"/>. Drops that come during an import wait for it; a message given meanwhile (a picture
/// dropped onto a tile) takes the status line for <see cref="NoteSeconds"/>, the count and the bar going on below it.
/// </summary>
public sealed class LibraryImportPanel : Component
{
    public const float SummarySeconds = 12;

    public LibraryImporter? importer;

    /// <summary>Told on the main thread after each import, with what it did.</summary>
    public Action<ImportSummary>? imported;

    public GameObject? card;
    public Text? status;
    public Text? count;
    public RectTransform? barFill;
    public GameObject? cancelButton;
    public GameObject? closeButton;
    public GameObject? undoButton;

    /// <summary>How long a removal can be undone.</summary>
    public const float UndoSeconds = 6;

    /// <summary>Takes the pictures dropped onto a sound's tile before the rest is imported.</summary>
    public IconDrop? icons;

    /// <summary>How long a message given during an import stays in its status line.</summary>
    public const float NoteSeconds = 5;

    private Action? undo;
    private Action? expire;
    private string? note;
    private double noteUntil;

    private readonly Queue<string[]> waiting = new();
    private CancellationTokenSource? cancel;
    private object? progress;
    private Routine? hide;

    /// <summary>An import is running.</summary>
    public bool Busy => cancel != null;

    /// <summary>The last import's summary, for tests and the log.</summary>
    public ImportSummary? Last { get; private set; }

    protected override void Update()
    {
        var dropped = Input.DroppedFiles;
        if (dropped.Count > 0) Import(icons?.Take(dropped, Input.DropPosition, World.Log) ?? dropped.ToArray());
        if (Busy && Volatile.Read(ref progress) is ImportProgress p) Show(p);
    }

    /// <summary>Imports these paths now, or after the import running.</summary>
    public void Import(string[] paths)
    {
        if (importer == null || paths.Length == 0) return;
        if (Busy)
        {
            waiting.Enqueue(paths);
            return;
        }
        if (hide != null) StopRoutine(hide);
        hide = null;
        Expire();
        undoButton?.SetActive(false);
        var source = new CancellationTokenSource();
        cancel = source;
        Volatile.Write(ref progress, null);
        card?.SetActive(true);
        cancelButton?.SetActive(true);
        ShowBar(true);
        closeButton?.SetActive(false);
        SetText(status, "Adding sounds...");
        SetText(count, "");
        SetBar(0);
        var run = importer;
        World.Log.Info($"Library: importing {paths.Length} dropped or chosen item(s).");
        var task = Task.Factory.StartNew(() => run.Import(paths, p => Volatile.Write(ref progress, p), source.Token),
            source.Token, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        WhenDone(task, Finished, e =>
        {
            World.Log.Unhandled(e, "sound import");
            Finished(new ImportSummary([], [], $"it failed ({e.Message})"));
        });
    }

    /// <summary>Offers to undo what was just done (a removal) for <see cref="UndoSeconds"/>; then <paramref name="expired"/> makes it final.</summary>
    public void ShowUndo(string message, Action undoIt, Action expired)
    {
        if (Busy)
        {
            // The card shows the import: no undo is offered, and the removal is made final when the import ends.
            var before = expire;
            expire = before == null ? expired : () =>
            {
                before();
                expired();
            };
            return;
        }
        Expire();
        undo = undoIt;
        expire = expired;
        card?.SetActive(true);
        cancelButton?.SetActive(false);
        closeButton?.SetActive(false);
        undoButton?.SetActive(true);
        SetText(status, message);
        SetText(count, "");
        SetBar(0);
        ShowBar(false);
        if (hide != null) StopRoutine(hide);
        hide = StartRoutine(ExpireLater());
    }

    /// <summary>The card's Undo.</summary>
    public void Undo()
    {
        var u = undo;
        undo = null;
        expire = null;
        u?.Invoke();
        undoButton?.SetActive(false);
        card?.SetActive(false);
    }

    private void Expire()
    {
        var e = expire;
        undo = null;
        expire = null;
        e?.Invoke();
    }

    private System.Collections.IEnumerator ExpireLater()
    {
        yield return new WaitForSecondsRealtime(UndoSeconds);
        hide = null;
        Expire();
        undoButton?.SetActive(false);
        card?.SetActive(false);
    }

    protected override void OnDestroy() => Expire();

    /// <summary>Shows a line on the card (what to install where no file chooser is there), closed as a summary is.</summary>
    public void ShowMessage(string message)
    {
        if (Busy)
        {
            note = message;
            noteUntil = Time.unscaledTime + NoteSeconds;
            SetText(status, message);
            return;
        }
        Expire();
        undoButton?.SetActive(false);
        card?.SetActive(true);
        cancelButton?.SetActive(false);
        closeButton?.SetActive(true);
        SetText(status, message);
        SetText(count, "");
        SetBar(0);
        ShowBar(false);
        if (hide != null) StopRoutine(hide);
        hide = StartRoutine(HideLater());
    }

    /// <summary>The card's Cancel: stops the import between two files (what was added stays).</summary>
    public void Cancel() => cancel?.Cancel();

    /// <summary>The card's close button.</summary>
    public void Close()
    {
        if (Busy) return;
        card?.SetActive(false);
    }

    private void Finished(ImportSummary summary)
    {
        cancel?.Dispose();
        cancel = null;
        note = null;
        // Removals made during the import are final now.
        if (undo == null) Expire();
        Last = summary;
        SetBar(1);
        SetText(status, summary.Text);
        SetText(count, "");
        cancelButton?.SetActive(false);
        closeButton?.SetActive(true);
        imported?.Invoke(summary);
        if (waiting.Count > 0)
        {
            Import(waiting.Dequeue());
            return;
        }
        hide = StartRoutine(HideLater());
    }

    private System.Collections.IEnumerator HideLater()
    {
        yield return new WaitForSecondsRealtime(SummarySeconds);
        hide = null;
        Close();
    }

    private void Show(ImportProgress p)
    {
        if (note != null && Time.unscaledTime >= noteUntil) note = null;
        if (p.Walking)
        {
            SetText(status, note ?? "Looking for sounds...");
            SetText(count, string.Create(CultureInfo.InvariantCulture, $"{p.Found:N0} found"));
            return;
        }
        SetText(status, note ?? (p.Current.Length == 0 ? "Adding sounds..." : p.Current));
        SetText(count, string.Create(CultureInfo.InvariantCulture, $"{p.Done:N0} of {p.Found:N0}"));
        SetBar(p.Found == 0 ? 0 : (float)p.Done / p.Found);
    }

    // A message or an undo has no progress to show: an empty track under it would read as an import that never began.
    private void ShowBar(bool shown) => barFill?.gameObject.Parent?.SetActive(shown);

    private void SetBar(float fraction)
    {
        if (barFill == null) return;
        barFill.AnchorMax = new Vector2(Math.Clamp(fraction, 0, 1), 1);
    }

    private static void SetText(Text? text, string value)
    {
        if (text != null && text.text != value) text.text = value;
    }
}
