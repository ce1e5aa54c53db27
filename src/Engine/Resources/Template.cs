using Engine.UI;

namespace Engine;

/// <summary>
/// A template registered under a resource path ("Buttons/boing"). Each <see cref="Instantiate"/> builds a fresh copy;
/// the copy's components are created (Awake) only after the whole copy is built and placed under its parent.
/// </summary>
public sealed class Template
{
    private readonly Func<World, GameObject> build;

    public Template(string path, Func<World, GameObject> build)
    {
        Path = path;
        this.build = build;
    }

    public string Path { get; }

    /// <summary>The pictures a copy shows, if its maker says: a window can decode them before the first copy is drawn.</summary>
    public IReadOnlyList<Sprite> Pictures { get; set; } = [];

    public GameObject Instantiate(World world, GameObject? parent)
    {
        GameObject? copy = null;
        world.Batch(() =>
        {
            copy = build(world);
            copy.SetParent(parent);
        });
        return copy!;
    }
}
