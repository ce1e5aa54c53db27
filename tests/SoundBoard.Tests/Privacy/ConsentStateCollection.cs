namespace SoundBoard.Tests.Privacy;

/// <summary>
/// The consent panels keep their switches' state in statics (<c>PrivacyTOSPanelL.unityAnalyticsOn</c> and its
/// neighbours), so tests that set them run one at a time: in parallel one test's flip reaches another's panel.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ConsentStateCollection
{
    public const string Name = "Consent state";
}
