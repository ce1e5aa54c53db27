namespace SoundBoard;

/// <summary>One text link of the options panel: the words shown and the address they open.</summary>
public sealed class TextLinkConfig
{
    public string text { get; set; } = "";
    public string link { get; set; } = "";
}
