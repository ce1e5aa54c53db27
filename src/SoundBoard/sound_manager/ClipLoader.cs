using System.Collections;
using Engine;

namespace SoundBoard;

/// <summary>
/// Begins decoding a screen's clips once its first frame has been drawn: decoding while the window opens slows the
/// first frame by a fifth of a second (its garbage collections stop the main thread too).
/// </summary>
public sealed class ClipLoader : Component
{
    public ClipLibrary? clips;

    protected override void Start() => StartRoutine(LoadAfterFirstDraw());

    private IEnumerator LoadAfterFirstDraw()
    {
        yield return null;
        clips?.BeginLoading();
    }
}
