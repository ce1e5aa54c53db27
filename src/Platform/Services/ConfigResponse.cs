namespace Platform.Services;

/// <summary>The result of one fetch, delivered by <see cref="RemoteConfigService.FetchCompleted"/>.</summary>
/// <param name="RequestOrigin">Where the settings now held by the service came from.</param>
/// <param name="Problem">Why the server's settings were not taken, or null after a fresh fetch.</param>
public sealed record ConfigResponse(ConfigOrigin RequestOrigin, string? Problem);
