namespace Engine.Audio;

/// <summary>A decoded file before resampling: interleaved float samples at the file's own rate.</summary>
internal readonly record struct DecodedAudio(float[] Samples, int Channels, int SampleRate);
