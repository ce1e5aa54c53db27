namespace Engine.Audio;

/// <summary>A sink of the sound server: its own name ("bench_speakers") and the description people see ("Speakers").</summary>
public sealed record ServerSink(string Name, string Description);
