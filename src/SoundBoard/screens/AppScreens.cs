using Engine;
using Engine.UI;

namespace SoundBoard;

/// <summary>Registers the app's screens and templates with a world. Until the board exists the main screen is a placeholder.</summary>
public static class AppScreens
{
    public static void Register(World world, AppConfig config)
    {
        world.Screens.Register(ScreenNames.Main, BuildPlaceholder);
    }

    private static void BuildPlaceholder(World world)
    {
        var canvasObj = world.CreateObject("Canvas");
        canvasObj.AddComponent<Canvas>();
        world.CreateObject("EventSystem").AddComponent<EventSystem>();
        var bg = world.CreateObject("background", canvasObj);
        bg.Rect.Stretch();
        bg.AddComponent<Image>().color = new Color(0.11f, 0.12f, 0.16f);
        var button = world.CreateObject("placeholderButton", canvasObj);
        button.Rect.SizeDelta = new Vector2(280, 90);
        button.AddComponent<Image>().color = new Color(0.2f, 0.45f, 0.9f);
        var b = button.AddComponent<Button>();
        var label = world.CreateObject("label", button);
        label.Rect.Stretch();
        var t = label.AddComponent<Text>();
        t.text = "Press me";
        t.alignment = TextAnchor.MiddleCenter;
        t.fontSize = 30;
        b.onClick.AddListener(() => t.text = t.text == "Press me" ? "Pressed" : "Press me");
    }
}
