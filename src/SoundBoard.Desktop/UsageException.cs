namespace SoundBoard.Desktop;

/// <summary>The command line cannot be used as given; the message says what is wrong.</summary>
public sealed class UsageException(string message) : Exception(message);
