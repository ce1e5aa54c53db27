/*
 * Clicks one button twice in the running app and checks that its label goes from "Press me" to
 * "Pressed" and back, then that stopping returns 0.
 */
namespace EndToEnd.Tests;

public class PlaceholderScreenTests
{
    [EndToEndFact]
    public void ClickingTheButtonChangesItsLabel()
    {
        using var app = AppSession.Start();
        var label = app.WaitFor("placeholderButton/label");
        Assert.Equal("Press me", label.Text);

        app.Click("placeholderButton");
        app.WaitForText("placeholderButton/label", "Pressed");
        app.Click("placeholderButton");
        app.WaitForText("placeholderButton/label", "Press me");

        Assert.Equal(0, app.Stop());
    }
}
