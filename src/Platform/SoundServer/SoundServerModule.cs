namespace Platform.SoundServer;

/// <summary>A module loaded in the sound server: its index, name ("module-null-sink") and argument text.</summary>
public sealed record SoundServerModule(uint Index, string Name, string Argument);
