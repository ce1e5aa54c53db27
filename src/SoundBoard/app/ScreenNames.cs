namespace SoundBoard;

/// <summary>The names of the screens the app can open.</summary>
public static class ScreenNames
{
    public const string Main = "main";
    public const string Demo = "demo";
    public const string Ads = "ads";
}
