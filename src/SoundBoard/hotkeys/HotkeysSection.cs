using Engine;
using Engine.UI;

namespace SoundBoard;

/// <summary>
/// The Hotkeys section of the options panel: a caption and one entry that opens the Hotkeys settings over the panel,
/// with a line saying what listens. Shown only where the board carries out hotkeys (a remote was made for its world).
/// </summary>
public static class HotkeysSection
{
    public const string CaptionName = "captionHotkeys";
    public const string CardName = "hotkeysCard";
    public const string EntryName = "ShowHotkeys";

    /// <summary>Adds the section to <paramref name="column"/>; nothing where no hotkeys are offered.</summary>
    public static void Build(Kit kit, GameObject column, AppConfig config)
    {
        var world = kit.World;
        if (BoardRemote.Of(world) is not { } board) return;
        kit.Caption(column, CaptionName, "HOTKEYS");
        var card = kit.Card(column, CardName);
        var entry = kit.Entry(card, EntryName, "Hotkeys", chevron: config.Asset(config.ui.chevron));
        entry.button.onClick.AddListener(() => HotkeysPanel.Open(world, board, board.Hotkeys));
    }
}
