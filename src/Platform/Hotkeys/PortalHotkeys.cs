/*
 * Turns sets of hotkeys into portal shortcuts over D-Bus and raises an event when the desktop
 * reports one pressed. TryStartAsync connects, checks the portal and installs one Activated
 * listener that outlives every session. Each registration then closes the previous session,
 * creates a new one and binds the whole set in it, with both steps going through RequestAsync,
 * which pairs a call with its later Response signal. The session field links the two sides:
 * registration sets it, and OnActivated drops signals for any other session. Registrations run one
 * at a time, and a failed one reports its whole set as not bound.
 */
using Engine;
using Tmds.DBus.Protocol;

namespace Platform.Hotkeys;

/// <summary>
/// Global hotkeys through the desktop's GlobalShortcuts portal (Wayland, where no client hears another's keys): a
/// session is created, the hotkeys are bound in it as shortcuts whose ids are the hotkeys' written form (the desktop
/// may ask the user, and may give other keys), and Activated names the shortcut pressed. The portal is used only where
/// introspection shows it offers the interface.
/// </summary>
public sealed class PortalHotkeys : IGlobalHotkeys
{
    private const string Portal = "org.freedesktop.portal.Desktop";
    private const string PortalPath = "/org/freedesktop/portal/desktop";
    private const string Shortcuts = "org.freedesktop.portal.GlobalShortcuts";

    private readonly DBusConnection connection;
    private readonly ILog log;
    /// <summary>
    /// Admits one registration at a time; two interleaved ones would overwrite each other's
    /// session.
    /// </summary>
    private readonly SemaphoreSlim turn = new(1, 1);
    private IDisposable? activated;
    /// <summary>
    /// Path of the session whose activations count. It is null before the first registration, while
    /// the old session is being replaced, and after a creation that failed, so signals arriving
    /// then match nothing.
    /// </summary>
    private string? session;
    /// <summary>
    /// Source of unique token suffixes, shared by requests and sessions. A first registration uses
    /// 1 for the CreateSession request, 2 for the session and 3 for the BindShortcuts request; the
    /// next starts at 4.
    /// </summary>
    private int tokens;

    private PortalHotkeys(DBusConnection connection, ILog log)
    {
        this.connection = connection;
        this.log = log;
    }

    public string Description => "the desktop's GlobalShortcuts portal";

    public event Action<HotkeyChord>? Pressed;


    /// <summary>The portal on the session bus at <paramref name="address"/>; null, with the reason logged, where it offers no GlobalShortcuts.</summary>
    public static async Task<PortalHotkeys?> TryStartAsync(string? address, ILog log)
    {
        if (string.IsNullOrEmpty(address))
        {
            log.Info("Global hotkeys through the desktop portal are off: there is no session bus.");
            return null;
        }
        var connection = new DBusConnection(address);
        try
        {
            await connection.ConnectAsync().ConfigureAwait(false);
            var xml = await connection.CallMethodAsync(Call(connection, PortalPath, "org.freedesktop.DBus.Introspectable", "Introspect"),
                static (m, _) => m.GetBodyReader().ReadString(), null).ConfigureAwait(false);
            // The quotes are part of the search, so only the exact interface name in the XML
            // matches, not a longer name that begins with it.
            if (!xml.Contains($"\"{Shortcuts}\"", StringComparison.Ordinal))
            {
                log.Info("Global hotkeys through the desktop portal are off: this desktop's portal has no GlobalShortcuts.");
                connection.Dispose();
                return null;
            }
            var h = new PortalHotkeys(connection, log);
            // Matches activations of any session, since none exists yet; OnActivated filters by
            // session path. That lets this one subscription serve every later registration.
            var rule = new MatchRule { Type = MessageType.Signal, Interface = Shortcuts, Member = "Activated", Path = PortalPath };
            h.activated = await connection.AddMatchAsync(rule, static (m, _) =>
            {
                var r = m.GetBodyReader();
                // The body is read strictly in order: session path first, then shortcut id. The
                // fields after them are not needed and stay unread.
                var sessionPath = r.ReadObjectPathAsString();
                return (sessionPath, id: r.ReadString());
            }, (Notification<(string sessionPath, string id)> n) => h.OnActivated(n), false, ObserverFlags.None, null).ConfigureAwait(false);
            return h;
        }
        catch (Exception e) when (e is DBusExceptionBase or IOException or System.Net.Sockets.SocketException or ObjectDisposedException)
        {
            log.Info($"Global hotkeys through the desktop portal are off: {e.Message}");
            connection.Dispose();
            return null;
        }
    }

    private void OnActivated(Notification<(string sessionPath, string id)> n)
    {
        if (!n.HasValue || n.Value.sessionPath != session) return;
        // Reverses the ToString that RegisterAsync used to make the id, so the two forms must stay
        // parseable into each other. An id that does not parse is dropped.
        if (HotkeyChord.Parse(n.Value.id, out _) is not { } chord) return;
        // Subscribers run inside the D-Bus notification callback, so what they throw is logged
        // here instead of reaching the library.
        try
        {
            Pressed?.Invoke(chord);
        }
        catch (Exception e)
        {
            log.Unhandled(e, $"the hotkey {chord}");
        }
    }

    /// <summary>
    /// The list is copied at once because the work may wait for its turn, and the caller may change
    /// its collection meanwhile. The result holds the hotkeys that were not bound: empty on
    /// success, otherwise the full set.
    /// </summary>
    public Task<IReadOnlyList<HotkeyChord>> Register(IReadOnlyCollection<HotkeyChord> hotkeys) => RegisterAsync(hotkeys.ToList());

    private async Task<IReadOnlyList<HotkeyChord>> RegisterAsync(List<HotkeyChord> hotkeys)
    {
        // Waiting stays outside the try, so the finally releases only a turn that was really
        // taken.
        await turn.WaitAsync().ConfigureAwait(false);
        try
        {
            // A session binds once: a new set takes a new session.
            if (session != null)
            {
                var old = session;
                // Cleared before the Close call, so late signals of the old session are ignored,
                // and a Close that fails does not leave a dead path to be closed again.
                session = null;
                await connection.CallMethodAsync(Call(connection, old, "org.freedesktop.portal.Session", "Close")).ConfigureAwait(false);
            }
            var created = await RequestAsync("CreateSession", "a{sv}", (ref MessageWriter w, string token) =>
            {
                var d = w.WriteDictionaryStart();
                Entry(ref w, "handle_token", token);
                Entry(ref w, "session_handle_token", "kestro" + Interlocked.Increment(ref tokens));
                w.WriteDictionaryEnd(d);
            }).ConfigureAwait(false);
            if (created is not { } results || !results.TryGetValue("session_handle", out var handle))
            {
                log.Warning("The desktop portal did not open a shortcuts session; hotkeys will not fire.");
                return hotkeys;
            }
            // The handle is accepted either as an object path or as a plain string; both give the
            // text that OnActivated compares.
            session = handle.Type == VariantValueType.ObjectPath ? handle.GetObjectPathAsString() : handle.GetString();
            var sessionPath = session;
            // The writes must follow the signature exactly: session path, array of id and property
            // dictionary, a string, then the options dictionary. A changed field needs a changed
            // signature.
            var bound = await RequestAsync("BindShortcuts", "oa(sa{sv})sa{sv}", (ref MessageWriter w, string token) =>
            {
                w.WriteObjectPath(sessionPath);
                var a = w.WriteArrayStart(DBusType.Struct);
                foreach (var h in hotkeys)
                {
                    w.WriteStructureStart();
                    w.WriteString(h.ToString());
                    var d = w.WriteDictionaryStart();
                    Entry(ref w, "description", $"Kestro Sound Board: {h}");
                    Entry(ref w, "preferred_trigger", Trigger(h));
                    w.WriteDictionaryEnd(d);
                }
                w.WriteArrayEnd(a);
                w.WriteString("");
                var o = w.WriteDictionaryStart();
                Entry(ref w, "handle_token", token);
                w.WriteDictionaryEnd(o);
            }).ConfigureAwait(false);
            // The session stays in its field even when binding fails, so the next registration
            // closes it.
            if (bound == null)
            {
                log.Warning("The desktop portal did not bind the hotkeys (refused, or the user declined).");
                return hotkeys;
            }
            return [];
        }
        catch (Exception e) when (e is DBusExceptionBase or IOException or ObjectDisposedException)
        {
            log.Warning($"The desktop portal failed to bind the hotkeys: {e.Message}");
            return hotkeys;
        }
        finally
        {
            turn.Release();
        }
    }

    private delegate void BodyWriter(ref MessageWriter writer, string token);

    /// <summary>
    /// Calls a portal method that answers through a Request object, listening on the request's path before the call
    /// so the answer cannot be missed; its results, or null when the portal answered anything but success.
    /// </summary>
    private async Task<Dictionary<string, VariantValue>?> RequestAsync(string member, string signature, BodyWriter body)
    {
        var token = "kestro" + Interlocked.Increment(ref tokens);
        // Rebuilds the request path the portal will use: a unique name of :1.42 becomes 1_42,
        // giving /org/freedesktop/portal/desktop/request/1_42/ followed by the token. The body
        // must send that same token as handle_token, or the answer arrives on a path nobody
        // listens to.
        var sender = (connection.UniqueName ?? "").TrimStart(':').Replace('.', '_');
        var path = $"{PortalPath}/request/{sender}/{token}";
        // Asynchronous continuations keep the awaiting code from running inside the signal
        // callback that sets the result.
        var answer = new TaskCompletionSource<(uint code, Dictionary<string, VariantValue> results)>(TaskCreationOptions.RunContinuationsAsynchronously);
        var rule = new MatchRule { Type = MessageType.Signal, Interface = "org.freedesktop.portal.Request", Member = "Response", Path = path };
        // The using removes the match when the method ends, whether by answer, timeout or
        // exception.
        using var watch = await connection.AddMatchAsync(rule, static (m, _) =>
        {
            var r = m.GetBodyReader();
            return (r.ReadUInt32(), r.ReadDictionaryOfStringToVariantValue());
        }, (Notification<(uint, Dictionary<string, VariantValue>)> n) =>
        {
            if (n.HasValue) answer.TrySetResult(n.Value);
        }, false, ObserverFlags.None, null).ConfigureAwait(false);
        // Building the message in a local function keeps the writer, a ref struct, out of the
        // async body. It is disposed by hand because a using variable cannot be passed by ref.
        MessageBuffer Message()
        {
            var w = connection.GetMessageWriter();
            w.WriteMethodCallHeader(destination: Portal, path: PortalPath, @interface: Shortcuts, member: member, signature: signature);
            body(ref w, token);
            var m = w.CreateMessage();
            w.Dispose();
            return m;
        }
        // This reply only names the request object, whose path is already known, so it is read and
        // discarded; the real result comes with the Response signal.
        await connection.CallMethodAsync(Message(), static (m, _) => m.GetBodyReader().ReadObjectPathAsString(), null).ConfigureAwait(false);
        // The user may be asked; a minute is room for that, not for a portal that never answers.
        var done = await Task.WhenAny(answer.Task, Task.Delay(TimeSpan.FromMinutes(1))).ConfigureAwait(false);
        // A timeout gives null just as a refusal does, so callers cannot tell them apart.
        if (done != answer.Task) return null;
        var (code, results) = await answer.Task.ConfigureAwait(false);
        return code == 0 ? results : null;
    }

    /// <summary>
    /// Writes one entry of an a{sv} dictionary with a string value; it must be called between
    /// WriteDictionaryStart and WriteDictionaryEnd.
    /// </summary>
    private static void Entry(ref MessageWriter w, string key, string value)
    {
        w.WriteDictionaryEntryStart();
        w.WriteString(key);
        w.WriteVariantString(value);
    }

    /// <summary>
    /// Builds a call without arguments. The destination is fixed to the portal, while the path
    /// varies: the portal object for Introspect, the session's own path for Close.
    /// </summary>
    private static MessageBuffer Call(DBusConnection connection, string path, string @interface, string member)
    {
        using var w = connection.GetMessageWriter();
        w.WriteMethodCallHeader(destination: Portal, path: path, @interface: @interface, member: member);
        return w.CreateMessage();
    }

    /// <summary>The hotkey in the shortcut form the portal's preferred_trigger takes, such as CTRL+ALT+F5 or LOGO+a.</summary>
    public static string Trigger(HotkeyChord h)
    {
        var parts = new List<string>();
        if (h.Modifiers.HasFlag(HotkeyModifiers.Ctrl)) parts.Add("CTRL");
        if (h.Modifiers.HasFlag(HotkeyModifiers.Alt)) parts.Add("ALT");
        if (h.Modifiers.HasFlag(HotkeyModifiers.Shift)) parts.Add("SHIFT");
        if (h.Modifiers.HasFlag(HotkeyModifiers.Super)) parts.Add("LOGO");
        var k = h.Key.Name;
        // The order of cases matters: the length test comes first so the letter f stays f, while
        // f5 becomes F5. Keypad names keep an upper-case prefix, so kp_5 gives KP_5 and kp_add
        // gives KP_Add. Names not listed get a capital first letter, as return gives Return.
        parts.Add(k.Length == 1 ? k
            : k.StartsWith('f') && k.Length <= 3 && char.IsDigit(k[1]) ? k.ToUpperInvariant()
            : k.StartsWith("kp_", StringComparison.Ordinal) ? "KP_" + (k[3..].Length == 1 ? k[3..] : char.ToUpperInvariant(k[3]) + k[4..])
            : k switch
            {
                "pageup" => "Page_Up",
                "pagedown" => "Page_Down",
                "backspace" => "BackSpace",
                "scroll_lock" => "Scroll_Lock",
                "space" or "minus" or "equal" or "comma" or "period" or "slash" or "semicolon" or "apostrophe" or "bracketleft"
                    or "bracketright" or "backslash" or "grave" => k,
                _ => char.ToUpperInvariant(k[0]) + k[1..],
            });
        return string.Join('+', parts);
    }

    public void Dispose()
    {
        // The match is removed while the connection that carries it still exists.
        activated?.Dispose();
        connection.Dispose();
    }
}
