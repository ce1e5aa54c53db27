namespace SoundBoard;

/// <summary>What an action button says by its face: the one thing to do, one choice among others, or what cannot be undone.</summary>
public enum ButtonStyle { Primary, Secondary, Danger }
