namespace SoundBoard.Tests.SoundManager;

/// <summary>
/// The sound manager is a class-wide single instance, so tests that create one run one at a time, apart from the rest.
/// Other tests that create a manager join with [Collection(SoundManagerCollection.Name)] (or another collection that
/// also disables parallelization).
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SoundManagerCollection
{
    public const string Name = "Kestro2DSoundManager";
}
