namespace Engine.UI;

/// <summary>Multiplies the alpha of everything below it and can stop it taking input.</summary>
public sealed class CanvasGroup : Component
{
    private float a = 1f;
    private bool interact = true;
    private bool blocks = true;

    public float alpha { get => a; set { a = Math.Clamp(value, 0f, 1f); World.MarkChanged(); } }

    /// <summary>When false, the selectables below are disabled (and tinted so).</summary>
    public bool interactable
    {
        get => interact;
        set
        {
            if (interact == value) return;
            interact = value;
            World.MarkChanged();
            foreach (var s in gameObject.GetComponentsInChildren<Selectable>(true)) s.RefreshState();
        }
    }

    /// <summary>When false, pointer input passes through everything below to what lies underneath.</summary>
    public bool blocksRaycasts { get => blocks; set { blocks = value; World.MarkChanged(); } }
}
