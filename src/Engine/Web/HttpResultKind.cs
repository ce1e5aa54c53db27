namespace Engine.Web;

/// <summary>How an HTTP GET ended.</summary>
public enum HttpResultKind
{
    Success,
    /// <summary>The server answered with an error status (4xx, 5xx).</summary>
    ProtocolError,
    /// <summary>An answer came but could not be processed (bad body, bad encoding, too large).</summary>
    DataProcessingError,
    /// <summary>No answer: refused, unreachable, timed out, bad address.</summary>
    ConnectionError,
}
