using Tmds.DBus.Protocol;

namespace Platform.Portals;

/// <summary>
/// The desktop's own file chooser through org.freedesktop.portal.FileChooser on the session bus: OpenFile with several
/// files allowed and a filter for sounds, then the Request object's Response signal with the chosen files' URIs.
/// </summary>
internal static class PortalFileChooser
{
    private const string Destination = "org.freedesktop.portal.Desktop";
    private const string ObjectPath = "/org/freedesktop/portal/desktop";

    /// <summary>The chosen paths; an empty list when the user cancelled; an exception when no portal answered.</summary>
    public static async Task<IReadOnlyList<string>> ChooseAsync(string title, TimeSpan answerWithin, CancellationToken cancel)
    {
        using var connection = new DBusConnection(DBusAddress.Session ?? throw new InvalidOperationException("no D-Bus session"));
        using var connecting = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        connecting.CancelAfter(answerWithin);
        await connection.ConnectAsync().AsTask().WaitAsync(connecting.Token);

        var token = "soundboard" + Guid.NewGuid().ToString("N")[..12];
        var sender = connection.UniqueName!.TrimStart(':').Replace('.', '_');
        var requestPath = $"/org/freedesktop/portal/desktop/request/{sender}/{token}";
        var answer = new TaskCompletionSource<IReadOnlyList<string>>(TaskCreationOptions.RunContinuationsAsynchronously);
        var rule = new MatchRule
        {
            Type = MessageType.Signal,
            Interface = "org.freedesktop.portal.Request",
            Member = "Response",
            Path = requestPath,
        };
        // Subscribed before the call, at the path the portal will use, so an answer cannot come before the watch.
        using var watch = await connection.AddMatchAsync(rule, ReadResponse, (Notification<(uint Code, string[] Uris)> n) =>
        {
            if (n.HasValue) answer.TrySetResult(n.Value.Code == 0 ? n.Value.Uris.Select(ToPath).OfType<string>().ToList() : []);
            else if (n.IsCompletion) answer.TrySetException(n.CompletionReason);
        }, emitOnCapturedContext: false, ObserverFlags.None, null);

        await connection.CallMethodAsync(OpenFile(connection, title, token), static (m, _) => m.GetBodyReader().ReadObjectPathAsString(), null)
            .WaitAsync(connecting.Token);
        return await answer.Task.WaitAsync(cancel);
    }

    private static MessageBuffer OpenFile(DBusConnection connection, string title, string token)
    {
        using (var writer = connection.GetMessageWriter())
        {
            writer.WriteMethodCallHeader(Destination, ObjectPath, "org.freedesktop.portal.FileChooser", "OpenFile", "ssa{sv}", MessageFlags.None);
            writer.WriteString("");
            writer.WriteString(title);
            var options = writer.WriteDictionaryStart();
            writer.WriteDictionaryEntryStart();
            writer.WriteString("handle_token");
            writer.WriteVariantString(token);
            writer.WriteDictionaryEntryStart();
            writer.WriteString("multiple");
            writer.WriteVariantBool(true);
            writer.WriteDictionaryEntryStart();
            writer.WriteString("filters");
            // a(sa(us)): one filter, "Sounds", of the MIME type audio/* (kind 1 is a MIME type, 0 a glob).
            writer.WriteSignature("a(sa(us))");
            var filters = writer.WriteArrayStart(DBusType.Struct);
            writer.WriteStructureStart();
            writer.WriteString("Sounds");
            var patterns = writer.WriteArrayStart(DBusType.Struct);
            writer.WriteStructureStart();
            writer.WriteUInt32(1);
            writer.WriteString("audio/*");
            writer.WriteArrayEnd(patterns);
            writer.WriteArrayEnd(filters);
            writer.WriteDictionaryEnd(options);
            return writer.CreateMessage();
        }
    }

    private static (uint, string[]) ReadResponse(Message message, object? state)
    {
        var reader = message.GetBodyReader();
        var code = reader.ReadUInt32();
        var results = reader.ReadDictionaryOfStringToVariantValue();
        return (code, results.TryGetValue("uris", out var uris) ? uris.GetArray<string>() : []);
    }

    /// <summary>A file: URI's local path; null for any other kind (the portal may hand out documents by another scheme).</summary>
    internal static string? ToPath(string uri) =>
        Uri.TryCreate(uri, UriKind.Absolute, out var u) && u.IsFile ? u.LocalPath : null;
}
