using Engine;
using Engine.UI;

namespace SoundBoard;

/// <summary>Starts the loading indicator's looping animation as soon as the indicator is placed.</summary>
public sealed class LoadingIndicator : Component
{
    public const string State = "Loading";

    public Animator? animator;

    protected override void OnEnable() => animator?.Play(State);
}
