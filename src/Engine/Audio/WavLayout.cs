namespace Engine.Audio;

/// <summary>Where a WAV file's samples are and how they are stored.</summary>
internal readonly record struct WavLayout(int Kind, int Bits, int Channels, int SampleRate, int BlockAlign, long DataOffset, long Frames);
