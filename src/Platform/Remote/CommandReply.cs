namespace Platform.Remote;

/// <summary>What the board answers a command: an exit status (<see cref="CommandStatus"/>) and the text to print.</summary>
public sealed record CommandReply(int Status, string Text);
