using Engine;
using Engine.UI;

namespace SoundBoard;

/// <summary>
/// The board's own keys while it is the topmost panel: Ctrl+1 to Ctrl+9 switch tabs, Ctrl+. and Pause stop every
/// sound, Ctrl+F and / open the search field, Up and Down move through search results, and the Menu key opens the
/// selected own sound's panel.
/// </summary>
public sealed class LibraryKeys : Component, IKeyHandler
{
    public LibraryTabs? tabs;
    public LibrarySearch? search;
    public LibraryPlayer? player;
    public SoundPanel? panel;

    public bool OnKey(Key key)
    {
        switch (key)
        {
            case >= Key.Digit1 and <= Key.Digit9:
                tabs?.SelectNumber(key - Key.Digit1 + 1);
                return true;
            case Key.Period or Key.Pause:
                player?.StopAll();
                return true;
            case Key.F:
            case Key.Slash when World.UI.FocusedTextField == null:
                search?.Open();
                return true;
            case Key.Up:
                return search?.Move(-1) ?? false;
            case Key.Down:
                return search?.Move(1) ?? false;
            case Key.Menu:
                if (World.UI.selectedSelectable?.GetComponent<LibraryTile>() is { } tile)
                {
                    tile.OpenPanel();
                    return true;
                }
                if (World.UI.selectedSelectable?.GetComponent<ButtonSoundEffect>() is { } icon)
                {
                    panel?.OpenShipped(icon.gameObject.Name);
                    return true;
                }
                return false;
            default:
                return false;
        }
    }
}
