namespace SoundBoard.Tests.Ads;

/// <summary>A local clock that stands still until a test moves it, in a time zone of the test's choosing.</summary>
public sealed class ManualLocalClock(DateTimeOffset now, TimeZoneInfo? zone = null) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = now;

    public override TimeZoneInfo LocalTimeZone { get; } = zone ?? TimeZoneInfo.Utc;

    public override DateTimeOffset GetUtcNow() => Now.ToUniversalTime();

    public void Advance(TimeSpan by) => Now += by;
}
