/*
 * Runs the app with consent not given beforehand and follows the consent panel through the UI
 * dump. One test accepts it, closes the window, reads the stored preference and starts again on
 * the same data folder to see that the panel stays away. The other serves a terms text from a
 * loopback server, points a small config at it, and opens and closes the viewer by keyboard alone.
 * Sessions end before their temporary folder is deleted, since they are disposed inside the try
 * block.
 */
using System.Text.Json;
using Engine.Tests.Web;

namespace EndToEnd.Tests;

/// <summary>
/// Consent in the real window: a fresh data folder shows the consent panel over the board, Accept is stored and asked
/// no more, and in a landscape window the remote keys open the terms served by a loopback server and close them again.
/// </summary>
public class ConsentEndToEndTests
{
    [EndToEndFact]
    public void AFreshStartAsksForConsentAndAnAcceptedConsentIsNotAskedAgain()
    {
        var root = Directory.CreateTempSubdirectory("sb-consent-");
        try
        {
            // Both sessions get this folder, so the first one's stored answer is all that the
            // second has to go by.
            var dataDir = Path.Combine(root.FullName, "data");
            using (var first = AppSession.Start(dataDir: dataDir, consentGiven: false))
            {
                BoardDriver.WaitForShown(first, "panelAccept");
                // Title, description and at least one board icon must appear in the same dump,
                // which proves that the board is built behind the panel and not held back until
                // Accept.
                var shown = first.WaitForDump(d => d.Find("textTitle")?.Text == "Privacy"
                    && d.Find("textDesc")?.Text == "Please take a moment to read and accept" && d.BoardIcons().Count > 0,
                    "the consent panel over the built board");
                Assert.NotNull(shown.Find("privacyTOSPanel"));
                first.Click("panelAccept");
                first.WaitForDump(d => d.Find("privacyTOSPanel") == null, "the panel to close after Accept");
                Assert.Equal(0, first.CloseWindow());
            }
            var stored = BoardDriver.StoredPrefs(dataDir);
            Assert.True(stored.TryGetValue("privacyAccepted", out var accepted), $"prefs.json holds no privacyAccepted: {string.Join(", ", stored.Keys)}.");
            Assert.Equal(1, accepted.GetProperty("int").GetInt32());

            // Consent is again not given by the session, so a missing panel can only be due to the
            // stored answer.
            using var second = AppSession.Start(dataDir: dataDir, consentGiven: false);
            BoardDriver.WaitForShown(second, "airhorn");
            // An absent panel proves little while the screen is still being built, so its absence
            // is checked on a settled dump after the board is shown.
            var settled = second.WaitForSettled();
            Assert.Null(settled.Find("privacyTOSPanel"));
        }
        finally
        {
            root.Delete(recursive: true);
        }
    }

    [EndToEndFact]
    public void InALandscapeWindowDownAndEnterOpenTheTermsAndBackspaceClosesThem()
    {
        const string terms = "<size=30><b>Terms served by the test</b></size>\nEvery word of them.";
        // The server answers /terms with status 200 and the marked-up text; its address goes into
        // the config below.
        using var server = new LoopbackServer(new() { ["/terms"] = LoopbackServer.Answer(200, terms) });
        var root = Directory.CreateTempSubdirectory("sb-consent-terms-");
        try
        {
            var assets = Path.Combine(Path.GetDirectoryName(Tools.AppDll())!, "assets");
            var config = Path.Combine(root.FullName, "config.json");
            // The config sets just the privacyTOS block. The logo is given by its full path
            // because this file lies in a temporary folder, away from the assets.
            File.WriteAllText(config, JsonSerializer.Serialize(new
            {
                privacyTOS = new { appLogo = Path.Combine(assets, "ui", "logo.png"), rtfTOSlink = server.Url("/terms") },
            }));
            // At 960 by 540 the window is wider than high, which brings up the landscape canvas
            // checked below.
            using var app = AppSession.Start(960, 540, consentGiven: false, args: ["--config", config]);
            BoardDriver.WaitForShown(app, "panelAccept");
            Assert.NotNull(app.ReadDump()!.Find("canvasPrivacyTOSL"));

            app.PressKey("Down");
            app.PressKey("Return");
            // The viewer's text is expected without the size and bold tags, so they must have been
            // taken as formatting. The line break stays.
            var open = app.WaitForDump(d => d.Find("textLine")?.Text == "Terms served by the test\nEvery word of them.",
                "the terms from the loopback server in the viewer");
            Assert.NotNull(open.Find("panelCloseL"));
            Assert.Null(open.Find("loading"));

            app.PressKey("BackSpace");
            var closed = app.WaitForDump(d => d.Find("tosViewer") == null, "Backspace to close the viewer");
            // Backspace must close the viewer alone and leave the consent question standing.
            Assert.NotNull(closed.Find("panelAccept"));
            Assert.Equal(0, app.Stop());
        }
        finally
        {
            root.Delete(recursive: true);
        }
    }
}
