namespace Engine.UI;

/// <summary>Multiplies the alpha of everything below it and can stop it taking input.</summary>
public sealed class CanvasGroup : Component
{
    private float a = 1f;
    private bool interact = true;
    private bool blocks = true;

    public float alpha { get => a; set { a = Math.Clamp(value, 0f, 1f); World.MarkChanged(); } }
    public bool interactable { get => interact; set { interact = value; World.MarkChanged(); } }
    public bool blocksRaycasts { get => blocks; set { blocks = value; World.MarkChanged(); } }
}
