using Engine.Web;

namespace Platform.Services;

/// <summary>Server addresses as they may appear in a log line.</summary>
internal static class LoggedAddress
{
    /// <summary>The address without its query or fragment, which may carry keys, and with nothing that could forge a line.</summary>
    public static string Of(string address)
    {
        var cut = address.IndexOfAny(['?', '#']);
        return SystemLinkOpener.Sanitise(cut < 0 ? address : address[..cut]);
    }
}
