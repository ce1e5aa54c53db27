namespace Platform.Services;

/// <summary>The analytics service could not answer or take a consent (an identifier the app does not ask for).</summary>
public sealed class ConsentCheckException(string message) : Exception(message);
