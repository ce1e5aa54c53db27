namespace Engine;

/// <summary>A clipboard of the process's own, for hosts without a system one (tests, the headless host).</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string text = "";

    public string GetText() => text;

    public void SetText(string text) => this.text = text ?? "";
}
