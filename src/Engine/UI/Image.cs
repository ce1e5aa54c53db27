namespace Engine.UI;

/// <summary>A picture stretched over its rectangle, or a plain (optionally rounded) rectangle of its colour when it has none.</summary>
public sealed class Image : Graphic
{
    private Sprite? picture;
    private float radius;
    private bool keepAspect;

    public Sprite? sprite { get => picture; set { if (picture == value) return; picture = value; World.InvalidateLayout(gameObject, true); } }

    /// <summary>Rounds the corners of a plain rectangle, or of the picture (its pixels rounded once, when it is loaded), in pixels.</summary>
    public float cornerRadius { get => radius; set { if (radius == value) return; radius = value; World.MarkChanged(); } }

    public bool preserveAspect { get => keepAspect; set { if (keepAspect == value) return; keepAspect = value; World.MarkChanged(); } }
}
