namespace Engine.UI;

/// <summary>A list of handlers called in the order added; a handler that throws is logged and the rest still run.</summary>
public sealed class UIEvent
{
    private readonly List<Action> handlers = new();

    public void AddListener(Action handler) => handlers.Add(handler);

    public void RemoveListener(Action handler) => handlers.Remove(handler);

    public void RemoveAllListeners() => handlers.Clear();

    public int Count => handlers.Count;

    public void Invoke(ILog log, string where)
    {
        foreach (var h in handlers.ToArray())
        {
            try { h(); }
            catch (Exception e) { log.Unhandled(e, where); }
        }
    }
}
