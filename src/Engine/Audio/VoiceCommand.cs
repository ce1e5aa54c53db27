namespace Engine.Audio;

/// <summary>A play (with the samples to start from the beginning) or a stop, sent from the main thread to the mixer.</summary>
internal readonly record struct VoiceCommand(Voice Voice, float[]? Samples, int Channels, int Seq);
