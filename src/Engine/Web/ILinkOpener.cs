namespace Engine.Web;

/// <summary>Opens a link with the system's handler; false (and an error line) when the link is refused or fails.</summary>
public interface ILinkOpener
{
    /// <summary>What a user is told when a link cannot be opened and the opener does not say why.</summary>
    public const string CouldNotOpen = "the link could not be opened";

    bool Open(string url);

    /// <summary>
    /// Opens the link and tells <paramref name="notOpened"/>, with a reason a user can read, when it cannot be opened:
    /// at once, or (from any thread) once the system's handler has ended without opening it.
    /// </summary>
    bool Open(string url, Action<string> notOpened)
    {
        if (Open(url)) return true;
        notOpened(CouldNotOpen);
        return false;
    }
}
