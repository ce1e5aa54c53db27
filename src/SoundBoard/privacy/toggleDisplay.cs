namespace SoundBoard;

/// <summary>Whether an optional row of the consent panel is offered.</summary>
public enum toggleDisplay
{
    show = 0,
    hide = 1,
}
