using Engine;
using Engine.Store;

namespace SoundBoard;

/// <summary>
/// How many icons a row: "three a row" (the shipped layout, the default) or "fit the window" with icons of a chosen
/// edge from <see cref="MinSize"/> to <see cref="MaxSize"/> pixels, as many a row as fit. Kept in the preference store
/// under <see cref="FitKey"/> (1 for fit) and <see cref="SizeKey"/>.
/// </summary>
public sealed class BoardDensity
{
    public const string FitKey = "BoardFitWindow";
    public const string SizeKey = "BoardIconSize";
    public const float MinSize = 64;
    public const float MaxSize = 320;
    public const float DefaultSize = 128;

    private readonly IPreferenceStore prefs;

    public BoardDensity(IPreferenceStore prefs) => this.prefs = prefs;

    public bool FitWindow
    {
        get => prefs.GetInt(FitKey, 0) == 1;
        set => prefs.SetInt(FitKey, value ? 1 : 0);
    }

    public float IconSize
    {
        get => Math.Clamp(prefs.GetFloat(SizeKey, DefaultSize) is var v && float.IsFinite(v) ? v : DefaultSize, MinSize, MaxSize);
        set => prefs.SetFloat(SizeKey, Math.Clamp(MathF.Round(value), MinSize, MaxSize));
    }

    /// <summary>Icons a row and their edge for a window <paramref name="width"/> wide; null for three a row.</summary>
    public (int PerRow, float Size)? Shape(float width)
    {
        if (!FitWindow) return null;
        var s = IconSize;
        var gap = IconTemplates.IconGap(s);
        var perRow = Math.Max(1, (int)MathF.Floor((width - gap) / (s + gap)));
        return (perRow, s);
    }
}
