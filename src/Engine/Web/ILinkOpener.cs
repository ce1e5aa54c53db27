namespace Engine.Web;

/// <summary>Opens a link with the system's handler; false (and an error line) when the link is refused or fails.</summary>
public interface ILinkOpener
{
    bool Open(string url);
}
