namespace SoundBoard;

/// <summary>What a command from the shell asks the board to do.</summary>
public enum RemoteVerb
{
    Play,
    Stop,
    List,
    Add,
    Bind,
    Unbind,
    Show,
}
