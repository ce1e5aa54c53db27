using System.Diagnostics;
using System.Text.Json.Nodes;
using Engine.Tests.Web;

namespace EndToEnd.Tests;

/// <summary>The remote settings in the real app, against a settings file served on the loopback interface.</summary>
public class RemoteConfigEndToEndTests
{
    private const string CachedLine = "No settings loaded this session; using cached values from a previous session.";

    [EndToEndFact]
    public void A_newer_required_version_shows_the_update_popup_whose_OK_quits_and_the_next_start_uses_the_kept_settings()
    {
        var root = Path.Combine(Path.GetTempPath(), "sb-e2e-remote-" + Guid.NewGuid().ToString("N")[..12]);
        var data = Path.Combine(root, "data");
        Directory.CreateDirectory(data);
        string? config = null;
        try
        {
            using (var server = new LoopbackServer(new() { ["/settings.json"] = LoopbackServer.Answer(200, """{"AppVersion": "99"}""", "Content-Type: application/json\r\n") }))
            {
                config = ConfigWithServer(server.Url("/settings.json"));
                using var app = AppSession.Start(dataDir: data, args: ["--config", config]);
                app.WaitForDump(d => d.HasText("Update required") && d.HasText("Update to latest version from the App Store"),
                    "the update pop-up", AppSession.StartTimeout);
                var ok = app.WaitFor("KestroPopUpStd/panel/buttons/button1");
                Assert.Equal("OK", app.ReadDump()!.Objects.First(o => o.Path.StartsWith(ok.Path + "/", StringComparison.Ordinal) && o.Text != null).Text);
                app.Click("KestroPopUpStd/panel/buttons/button1");
                Assert.Equal(0, app.WaitForExit(AppSession.DefaultTimeout));
            }

            // The server is gone: the settings kept from the first run stand in, and nothing is checked.
            using var next = AppSession.Start(dataDir: data, args: ["--config", config]);
            var limit = Stopwatch.StartNew();
            while (!next.Output.Contains(CachedLine))
            {
                Assert.False(next.HasExited, $"The app exited.\n{next.Output}");
                Assert.True(limit.Elapsed < AppSession.StartTimeout, $"No line \"{CachedLine}\" within {AppSession.StartTimeout.TotalSeconds:0} s.\n{next.Output}");
                Thread.Sleep(50);
            }
            var settled = next.WaitForSettled();
            Assert.False(settled.HasText("Update required"), $"The kept settings were checked.\n{next.Output}");
            Assert.Equal(0, next.Stop());
        }
        finally
        {
            if (config != null) File.Delete(config);
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// The shipped config with the server's address, written beside the shipped one (its asset paths are relative to
    /// its folder) under a name of its own.
    /// </summary>
    private static string ConfigWithServer(string url)
    {
        var assets = Path.Combine(Path.GetDirectoryName(Tools.AppDll())!, "assets");
        var config = JsonNode.Parse(File.ReadAllText(Path.Combine(assets, "config.json")))!.AsObject();
        config["remoteConfig"] = new JsonObject { ["url"] = url };
        var path = Path.Combine(assets, $"config-remote-{Guid.NewGuid():N}.json");
        File.WriteAllText(path, config.ToJsonString());
        return path;
    }
}
