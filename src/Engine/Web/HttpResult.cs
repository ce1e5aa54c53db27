namespace Engine.Web;

/// <summary>The outcome of a GET: its kind, the status code (0 when none came), the body and an error text.</summary>
public sealed record HttpResult(HttpResultKind Kind, int StatusCode, byte[] Data, string Error)
{
    public bool Succeeded => Kind == HttpResultKind.Success;

    /// <summary>The body decoded as UTF-8.</summary>
    public string Text => System.Text.Encoding.UTF8.GetString(Data);
}
