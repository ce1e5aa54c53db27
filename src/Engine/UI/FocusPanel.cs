namespace Engine.UI;

/// <summary>
/// Marks a panel root inside a canvas: while one is shown, keyboard focus stays inside the one drawn last, so a panel
/// laid over other controls of the same canvas keeps the arrows to itself. Without one, a canvas is one panel.
/// </summary>
public sealed class FocusPanel : Component;
