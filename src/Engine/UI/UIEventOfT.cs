namespace Engine.UI;

/// <summary>A list of one-argument handlers called in the order added; a handler that throws is logged and the rest still run.</summary>
public sealed class UIEvent<T>
{
    private readonly List<Action<T>> handlers = new();

    public void AddListener(Action<T> handler) => handlers.Add(handler);

    public void RemoveListener(Action<T> handler) => handlers.Remove(handler);

    public void RemoveAllListeners() => handlers.Clear();

    public int Count => handlers.Count;

    public void Invoke(T value, ILog log, string where)
    {
        foreach (var h in handlers.ToArray())
        {
            try { h(value); }
            catch (Exception e) { log.Unhandled(e, where); }
        }
    }
}
