namespace Platform.SoundServer;

/// <summary>The sound server is not there, refused, went away or did not answer in time.</summary>
public sealed class SoundServerException(string message) : Exception(message);
