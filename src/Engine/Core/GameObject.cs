/*
 * Keeps the scene tree: an object holds an ordered list of children, a list of components and a
 * rectangle, while the world holds the roots. A change to the tree or to activity is made here
 * first and then reported to World, which runs the hooks and marks layout. SetActive and SetParent
 * therefore read ActiveInHierarchy before changing anything and pass it to
 * World.ActivationChanged, which compares it with the new state. World also carries out
 * destruction and sets the destroyed flag; component lookups and Find skip what is destroyed.
 */
using System.Diagnostics.CodeAnalysis;
namespace Engine;

/// <summary>A named object in the world's tree; carries components and a <see cref="RectTransform"/>.</summary>
public sealed class GameObject
{
    private readonly List<GameObject> children = new();
    private readonly List<Component> components = new();
    private bool activeSelf = true;
    private string name;

    /// <summary>
    /// Set by World.DestroyImmediate only after the OnDestroy hooks of this object's components
    /// have run, so those hooks still see IsDestroyed as false.
    /// </summary>
    internal bool destroyed;
    /// <summary>
    /// Set once the object is in World's end-of-frame list, so a second Destroy does not list it
    /// twice.
    /// </summary>
    internal bool destroyQueued;
    internal bool persistent;

    internal GameObject(World world, string name)
    {
        World = world;
        this.name = name;
        Rect = new RectTransform(this);
    }

    public World World { get; }

    public string Name
    {
        get => name;
        set
        {
            name = value;
            World.MarkChanged();
        }
    }

    public RectTransform Rect { get; }
    public GameObject? Parent { get; private set; }
    public IReadOnlyList<GameObject> Children => children;
    public IReadOnlyList<Component> Components => components;
    public bool IsDestroyed => destroyed;
    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself and every ancestor active; destroyed objects are never active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var o = this; o != null; o = o.Parent)
                if (!o.activeSelf || o.destroyed) return false;
            return true;
        }
    }

    public int SiblingIndex => Parent?.children.IndexOf(this) ?? World.RootIndex(this);

    /// <summary>The slash-separated names from the root down to this object.</summary>
    public string Path => Parent == null ? name : Parent.Path + "/" + name;

    public void SetActive(bool value)
    {
        if (activeSelf == value || destroyed) return;
        // Must be read before the flag flips. Under an inactive parent it is false before and
        // after, so the flag changes but no hook runs.
        var wasActive = ActiveInHierarchy;
        activeSelf = value;
        World.ActivationChanged(this, wasActive);
    }

    /// <summary>Moves this object under <paramref name="parent"/> (null makes it a root), as the last child unless an index is given.</summary>
    public void SetParent(GameObject? parent, int index = -1)
    {
        if (destroyed) return;
        // The walk starts at the new parent itself, so making an object its own parent throws too.
        // It comes before any change, which leaves the tree intact on failure.
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"'{name}' cannot become a child of its own descendant '{parent!.name}'.");
        var wasActive = ActiveInHierarchy;
        var previous = Parent;
        if (Parent != null) Parent.children.Remove(this);
        else World.RemoveRoot(this);
        Parent = parent;
        if (parent != null)
        {
            // The index counts positions after this object has left its old list: moving A to 2 in
            // A, B, C gives B, C, A. A negative or too large index appends.
            if (index < 0 || index > parent.children.Count) parent.children.Add(this);
            else parent.children.Insert(index, this);
        }
        else World.AddRoot(this, index);
        if (previous != parent) World.ChildrenChanged(previous);
        // Canvases are drawn in hierarchy order, which a whole layout pass lists again.
        if (Rect.layout.placed && GetComponentInChildren<UI.Canvas>(includeInactive: true) != null) World.MarkLayoutDirty();
        World.ActivationChanged(this, wasActive);
    }

    public void SetSiblingIndex(int index) => SetParent(Parent, index);

    public T AddComponent<T>() where T : Component, new()
    {
        // On an active object outside a batch, Awake and OnEnable have already run when this
        // returns, so values the caller sets afterwards reach Start but not those two.
        var c = new T();
        Attach(c);
        return c;
    }

    public Component AddComponent([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException($"{type} is not a component.", nameof(type));
        var c = (Component)Activator.CreateInstance(type)!;
        Attach(c);
        return c;
    }

    private void Attach(Component c)
    {
        if (destroyed) throw new InvalidOperationException($"'{name}' is destroyed.");
        // Set before World.ComponentAdded, whose hooks and layout calls read it. A component's
        // constructor runs earlier still and has no object yet.
        c.gameObject = this;
        components.Add(c);
        World.ComponentAdded(c);
    }

    internal void RemoveComponent(Component c) => components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.destroyed) return t;
        return null;
    }

    public IEnumerable<T> GetComponents<T>() where T : class
    {
        // Runs lazily over the live list, so adding or removing a component of this object before
        // the enumeration ends makes its next step throw.
        foreach (var c in components)
            if (c is T t && !c.destroyed) yield return t;
    }

    /// <summary>The first component of the type on this object or below it, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in children)
        {
            // The start was checked up through its ancestors, so below it each child's own flag is
            // enough.
            if (!includeInactive && !child.activeSelf) continue;
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public IEnumerable<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeSelf) yield break;
        foreach (var c in GetComponents<T>()) yield return c;
        // The copy lets the caller move or destroy children while enumerating.
        foreach (var child in children.ToArray())
            foreach (var c in child.GetComponentsInChildren<T>(includeInactive))
                yield return c;
    }

    /// <summary>A direct child by name, or by a slash-separated path of names below this object.</summary>
    public GameObject? Find(string path)
    {
        var obj = this;
        foreach (var part in path.Split('/'))
        {
            GameObject? next = null;
            // Takes the first match in sibling order and never backtracks: with two children named
            // "a", of which only the second has a "b", "a/b" gives null. Inactive objects are
            // found too.
            foreach (var c in obj.children)
                if (!c.destroyed && c.name == part) { next = c; break; }
            if (next == null) return null;
            obj = next;
        }
        return obj;
    }

    /// <summary>Calls the operation named <paramref name="operation"/> with one argument on every component of this object.</summary>
    public void SendMessage(string operation, object? argument) => World.SendMessage(this, operation, argument);

    internal List<GameObject> ChildList => children;

    public override string ToString() => Path;
}
