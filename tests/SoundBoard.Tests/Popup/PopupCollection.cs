namespace SoundBoard.Tests.Popup;

/// <summary>
/// The pop-up service is a class-wide single instance, so tests that open pop-ups run one at a time, apart from the
/// rest. Other tests that open pop-ups join with [Collection(PopupCollection.Name)].
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PopupCollection
{
    public const string Name = "KestroPopUp";
}
