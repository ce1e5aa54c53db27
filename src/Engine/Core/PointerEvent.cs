namespace Engine;

public enum PointerEventKind { Down, Up, Move, Wheel }

/// <summary>
/// One primary-pointer event of a frame, in window pixels. Wheel events carry the scroll in <see cref="Wheel"/> (positive
/// is up); a press carries the modifier keys held with it (Shift extends a text selection).
/// </summary>
public readonly record struct PointerEvent(PointerEventKind Kind, Vector2 Position, float Wheel = 0, KeyModifiers Modifiers = KeyModifiers.None);
