using Engine;
using Engine.UI;

namespace SoundBoard;

/// <summary>
/// Holds back a demonstration control's press until the clips it plays are in the sound manager's tables (they
/// decode a moment after the screen appears): the press then acts, as a board tap waits for its clip, and meanwhile
/// the control is drawn disabled so it shows that it is not ready. A second press while one waits is the same press.
/// </summary>
public sealed class DemoClipGate : Component
{
    private readonly List<Waiting> waiting = new();

    /// <summary>The press of <paramref name="button"/>: <paramref name="act"/> at once when every named clip is there, else as soon as they are.</summary>
    public Action Guard(Button button, IReadOnlyList<string> music, IReadOnlyList<string> sfx, Action act) => () =>
    {
        if (waiting.Exists(w => w.button == button)) return;
        var w = new Waiting(button, music, sfx, act);
        if (w.Ready)
        {
            act();
            return;
        }
        button.interactable = false;
        waiting.Add(w);
    };

    protected override void Update()
    {
        for (var i = 0; i < waiting.Count; i++)
        {
            var w = waiting[i];
            if (!w.Ready) continue;
            waiting.RemoveAt(i--);
            w.button.interactable = true;
            try { w.act(); }
            catch (Exception e) { World.Log.Unhandled(e, $"click on '{w.button.gameObject.Path}'"); }
        }
    }

    private sealed record Waiting(Button button, IReadOnlyList<string> music, IReadOnlyList<string> sfx, Action act)
    {
        public bool Ready => Kestro2DSoundManager.Instance is { IsDestroyed: false } m
            && music.All(m.musicClips.ContainsKey) && sfx.All(m.sfxClips.ContainsKey);
    }
}
