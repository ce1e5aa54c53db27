namespace Engine.Desktop.Native;

/// <summary>The system clipboard through SDL, which speaks the window system's own (X11 selections, Wayland, Win32).</summary>
internal sealed class SdlClipboard : IClipboard
{
    public string GetText() => SdlNative.GetClipboardText();

    public void SetText(string text) => SdlNative.SetClipboardText(text);
}
