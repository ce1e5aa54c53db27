/*
 * Lets the hotkey code speak real D-Bus without a desktop. StartAsync launches the daemon,
 * connects to the address it prints and claims the portal's bus name; after that the connection
 * passes incoming calls to HandleMethodAsync, which replies and records them in Bound and Closed.
 * Calls arrive outside the test's own flow, so both lists are added to under a lock on the list
 * itself. A test gives Address to the code it checks, reads the lists, and sends key presses back
 * with Activate.
 */
using System.Diagnostics;
using Tmds.DBus.Protocol;

namespace Platform.Tests.Hotkeys;

/// <summary>
/// A private session bus (dbus-daemon) with a desktop portal of the test's own on it: it introspects with or without
/// GlobalShortcuts, opens sessions, records what is bound and answers through Request objects as the real portal does;
/// <see cref="Activate"/> presses a bound shortcut.
/// </summary>
internal sealed class FakeShortcutsPortal : IPathMethodHandler, IDisposable
{
    private const string PortalPath = "/org/freedesktop/portal/desktop";
    private readonly Process bus;
    private readonly DBusConnection connection;
    private readonly bool offersShortcuts;

    private FakeShortcutsPortal(Process bus, string address, DBusConnection connection, bool offersShortcuts)
    {
        this.bus = bus;
        Address = address;
        this.connection = connection;
        this.offersShortcuts = offersShortcuts;
    }

    public string Address { get; }

    /// <summary>Each BindShortcuts: the session and the (id, preferred trigger) pairs.</summary>
    public List<(string session, List<(string id, string trigger)> shortcuts)> Bound { get; } = new();

    /// <summary>
    /// The object paths on which Close was called, in order of arrival; for a session this is the
    /// same path that Bound holds.
    /// </summary>
    public List<string> Closed { get; } = new();

    public string Path => PortalPath;
    /// <summary>
    /// Sessions live at paths below PortalPath and Close is called on those paths, so without child
    /// paths a Close would not reach this handler.
    /// </summary>
    public bool HandlesChildPaths => true;

    public static async Task<FakeShortcutsPortal> StartAsync(bool offersShortcuts)
    {
        var psi = new ProcessStartInfo("dbus-daemon") { RedirectStandardOutput = true, UseShellExecute = false };
        // With --nofork the daemon stays the process started here, which Dispose can then kill;
        // --print-address=1 writes the bus address to descriptor 1, the redirected standard output
        // read below.
        foreach (var a in new[] { "--session", "--nofork", "--print-address=1" }) psi.ArgumentList.Add(a);
        var bus = Process.Start(psi)!;
        var address = (await bus.StandardOutput.ReadLineAsync())!.Trim();
        var connection = new DBusConnection(address);
        await connection.ConnectAsync();
        var portal = new FakeShortcutsPortal(bus, address, connection, offersShortcuts);
        // The handler is in place before the name is claimed, so a client that finds the name on
        // the bus can call it at once and get an answer.
        connection.AddMethodHandler(portal);
        await connection.RequestNameAsync("org.freedesktop.portal.Desktop");
        return portal;
    }

    public ValueTask HandleMethodAsync(MethodContext context)
    {
        var request = context.Request;
        // Portal paths carry the caller's unique name without its colon and with underscores for
        // dots: ":1.42" becomes "1_42". A client can therefore work out its request path and
        // listen there before it calls.
        var sender = (request.SenderAsString ?? "").TrimStart(':').Replace('.', '_');
        switch (request.InterfaceAsString, request.MemberAsString)
        {
            case ("org.freedesktop.DBus.Introspectable", "Introspect"):
                {
                    var xml = "<node><interface name=\"org.freedesktop.portal.Settings\"/>" +
                        (offersShortcuts ? "<interface name=\"org.freedesktop.portal.GlobalShortcuts\"/>" : "") + "</node>";
                    using var w = context.CreateReplyWriter("s");
                    w.WriteString(xml);
                    context.Reply(w.CreateMessage());
                    break;
                }
            case ("org.freedesktop.portal.GlobalShortcuts", "CreateSession"):
                {
                    var options = request.GetBodyReader().ReadDictionaryOfStringToVariantValue();
                    // Built from the caller's name and its own token: sender ":1.5" with token "t"
                    // gives a path ending in "/session/1_5/t".
                    var session = $"{PortalPath}/session/{sender}/{options["session_handle_token"].GetString()}";
                    // The session handle travels in the Response signal's results; the method
                    // reply itself carries just the request path.
                    Answer(context, sender, options["handle_token"].GetString(), (ref MessageWriter w) =>
                    {
                        var d = w.WriteDictionaryStart();
                        w.WriteDictionaryEntryStart();
                        w.WriteString("session_handle");
                        w.WriteVariantString(session);
                        w.WriteDictionaryEnd(d);
                    });
                    break;
                }
            case ("org.freedesktop.portal.GlobalShortcuts", "BindShortcuts"):
                {
                    // The body holds the session path, the array of shortcuts, a string and the
                    // options, and the reader moves forward only. The reads must keep this order,
                    // and the string is read and dropped just to get to the options.
                    var r = request.GetBodyReader();
                    var session = r.ReadObjectPathAsString();
                    var list = new List<(string, string)>();
                    var end = r.ReadArrayStart(DBusType.Struct);
                    while (r.HasNext(end))
                    {
                        // D-Bus pads each struct to an 8-byte boundary; without this step the
                        // reads after the first entry could start inside the padding.
                        r.AlignStruct();
                        var id = r.ReadString();
                        var props = r.ReadDictionaryOfStringToVariantValue();
                        list.Add((id, props["preferred_trigger"].GetString()));
                    }
                    r.ReadString();
                    var options = r.ReadDictionaryOfStringToVariantValue();
                    lock (Bound) Bound.Add((session, list));
                    Answer(context, sender, options["handle_token"].GetString(), (ref MessageWriter w) => w.WriteDictionaryEnd(w.WriteDictionaryStart()));
                    break;
                }
            case ("org.freedesktop.portal.Session", "Close"):
                {
                    lock (Closed) Closed.Add(request.PathAsString ?? "");
                    // A null signature makes an empty reply, which still has to be sent so that a
                    // caller waiting on Close can go on.
                    using var w = context.CreateReplyWriter(null);
                    context.Reply(w.CreateMessage());
                    break;
                }
            default:
                context.ReplyUnknownMethodError();
                break;
        }
        return ValueTask.CompletedTask;
    }

    /// <summary>
    /// The writer is passed by reference, so that what the callback writes lands in the caller's
    /// message; an Action cannot declare a ref parameter.
    /// </summary>
    private delegate void ResultsWriter(ref MessageWriter w);

    /// <summary>Replies with the request's path, then signals its Response (0, success) with the results.</summary>
    private void Answer(MethodContext context, string sender, string token, ResultsWriter results)
    {
        var path = $"{PortalPath}/request/{sender}/{token}";
        // The reply goes out before the signal on the same connection, so the caller learns the
        // request's path before its Response arrives.
        using (var w = context.CreateReplyWriter("o"))
        {
            w.WriteObjectPath(path);
            context.Reply(w.CreateMessage());
        }
        var s = connection.GetMessageWriter();
        s.WriteSignalHeader(destination: context.Request.SenderAsString, path: path, @interface: "org.freedesktop.portal.Request", member: "Response", signature: "ua{sv}");
        s.WriteUInt32(0);
        results(ref s);
        connection.TrySendMessage(s.CreateMessage());
        s.Dispose();
    }

    /// <summary>Presses the shortcut <paramref name="id"/> of <paramref name="session"/>, as the desktop does.</summary>
    public void Activate(string session, string id)
    {
        var s = connection.GetMessageWriter();
        // No destination is set, so the signal is a broadcast that reaches connections subscribed
        // to it. The body is the session, the shortcut id, a timestamp of zero and an empty
        // options dictionary.
        s.WriteSignalHeader(path: PortalPath, @interface: "org.freedesktop.portal.GlobalShortcuts", member: "Activated", signature: "osta{sv}");
        s.WriteObjectPath(session);
        s.WriteString(id);
        s.WriteUInt64(0);
        s.WriteDictionaryEnd(s.WriteDictionaryStart());
        connection.TrySendMessage(s.CreateMessage());
        s.Dispose();
    }

    public void Dispose()
    {
        connection.Dispose();
        // The daemon can outlive the closed connection, so it is killed here; the check skips one
        // that has already ended.
        if (!bus.HasExited) bus.Kill();
        bus.Dispose();
    }
}
