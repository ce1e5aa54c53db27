namespace Engine.Audio;

/// <summary>
/// A play (with the samples to start from the beginning: floats, or 16-bit values and the factor that makes them floats,
/// or a decoding under way and that factor, or a play streamed from disk) or a stop (none of them), sent from the main thread to the mixer.
/// </summary>
internal readonly record struct VoiceCommand(Voice Voice, float[]? Samples, int Channels, int Seq, short[]? Pcm = null, float PcmScale = 0, DecodedPcm? Decoded = null, StreamedPcm? Stream = null);
