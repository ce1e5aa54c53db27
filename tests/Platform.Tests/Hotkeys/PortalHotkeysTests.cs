/*
 * Drives PortalHotkeys through its whole exchange with FakeShortcutsPortal: start on the bus
 * address, register chords, receive activations, register again. It also checks that starting
 * yields null where the portal or the bus cannot serve.
 */
using Engine;
using Platform.Hotkeys;

namespace Platform.Tests.Hotkeys;

/// <summary>The portal backend against a portal of the test's own on a private session bus.</summary>
public class PortalHotkeysTests
{
    private static HotkeyChord Keys(string text) => HotkeyChord.Parse(text, out _)!;

    [DBusFact]
    public async Task HotkeysAreBoundInASessionAndActivatedOnesFire()
    {
        using var portal = await FakeShortcutsPortal.StartAsync(offersShortcuts: true);
        var log = new MemoryLog();
        using var hotkeys = await PortalHotkeys.TryStartAsync(portal.Address, log);
        Assert.NotNull(hotkeys);
        var pressed = new List<string>();
        // The event can be raised on another thread than the test's, hence the lock around the
        // list.
        hotkeys.Pressed += k => { lock (pressed) pressed.Add(k.ToString()); };

        Assert.Empty(await hotkeys.Register([Keys("ctrl+alt+1"), Keys("super+f5"), Keys("shift+kp_7")]));
        var (session, shortcuts) = Assert.Single(portal.Bound);
        // The id is the chord's own text, which comes back on activation; the trigger is the
        // portal's spelling, where super is LOGO.
        Assert.Equal("ctrl+alt+1=CTRL+ALT+1 super+f5=LOGO+F5 shift+kp_7=SHIFT+KP_7", string.Join(" ", shortcuts.Select(s => $"{s.id}={s.trigger}")));

        portal.Activate(session, "super+f5");
        // A foreign session and an unreadable id must both be ignored. They are sent between two
        // good presses, and D-Bus keeps one sender's order, so once the second good press has
        // arrived these have been delivered too.
        portal.Activate("/org/freedesktop/portal/desktop/session/other/x", "ctrl+alt+1");
        portal.Activate(session, "not a hotkey");
        portal.Activate(session, "ctrl+alt+1");
        var limit = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow < limit && pressed.Count < 2) await Task.Delay(10);
        Assert.Equal("super+f5,ctrl+alt+1", string.Join(",", pressed));

        // A new set takes a new session; the old one is closed.
        Assert.Empty(await hotkeys.Register([Keys("f9")]));
        // Read without waiting, so the close has to reach the portal before Register completes.
        Assert.Equal([session], portal.Closed);
        Assert.Equal(2, portal.Bound.Count);
        Assert.NotEqual(session, portal.Bound[1].session);
    }

    [DBusFact]
    public async Task APortalWithoutGlobalShortcutsIsNotUsed()
    {
        using var portal = await FakeShortcutsPortal.StartAsync(offersShortcuts: false);
        var log = new MemoryLog();
        Assert.Null(await PortalHotkeys.TryStartAsync(portal.Address, log));
        Assert.Contains(log.Lines(LogLevel.Info), l => l.Contains("has no GlobalShortcuts", StringComparison.Ordinal));
        // A null address, meaning no bus to connect to, gives null and no exception.
        Assert.Null(await PortalHotkeys.TryStartAsync(null, log));
    }
}
