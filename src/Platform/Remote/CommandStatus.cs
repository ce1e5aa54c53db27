namespace Platform.Remote;

/// <summary>The exit statuses of a command handed to the running board.</summary>
public static class CommandStatus
{
    public const int Done = 0;
    public const int NoSuchSound = 1;
    public const int BadUse = 2;
    public const int NoBoard = 3;
}
