/*
 * Exercises anonymous sign-in and the core's start against real files in a temporary folder. A rig
 * builds the services, and Ready starts the core, which must come before signing in. The player's
 * id goes to services/player.json, so a second rig over the same folder plays the part of the next
 * run. Failures are provoked by putting a folder where a file belongs, or a file where a folder
 * belongs, and are judged by the exception, the log and the files left behind.
 */
using System.Text.Json;
using Engine;
using Platform.Services;
using SoundBoard.Tests.Services;

namespace Platform.Tests.Services;

/// <summary>Anonymous sign-in: after the core, kept for the next run, a damaged keep set aside; and the core's own start.</summary>
public class AuthenticationServiceTests
{
    [Fact]
    public async Task A_player_signed_in_once_is_signed_in_again_by_the_next_run_without_signing_in()
    {
        using var folder = new TempFolder();
        string id;
        using (var rig = new ServicesRig(folder))
        {
            var auth = rig.Services.Authentication;
            // The core has not been started yet, so signing in is refused with an exception and
            // leaves the state signed out.
            await Assert.ThrowsAsync<InvalidOperationException>(auth.SignInAnonymouslyAsync);
            Assert.False(auth.IsSignedIn);

            rig.Ready();
            var signedIn = 0;
            auth.SignedIn += () => signedIn++;
            await auth.SignInAnonymouslyAsync();
            // A repeated sign-in does nothing more: the event count stays at 1 and the log holds a
            // single "Signed in" line.
            await auth.SignInAnonymouslyAsync();
            Assert.True(auth.IsSignedIn);
            id = auth.PlayerId!;
            // The id is exactly 32 lowercase hexadecimal digits; the damaged cases further down
            // rely on that form being strict.
            Assert.Matches("^[0-9a-f]{32}$", id);
            Assert.Equal(1, signedIn);
            Assert.Single(rig.Log.Lines(LogLevel.Info), l => l.StartsWith("Signed in", StringComparison.Ordinal));
        }
        // Read after the first rig is disposed, so this is what a later run would find.
        using (var kept = JsonDocument.Parse(File.ReadAllText(folder.ServicesFile("player.json"))))
            Assert.Equal(id, kept.RootElement.GetProperty("playerId").GetString());

        using var next = new ServicesRig(folder);
        Assert.False(next.Services.Authentication.IsSignedIn);
        next.Ready();
        // Starting the core already loads the kept id, before any sign-in is asked for.
        Assert.Equal(id, next.Services.Authentication.PlayerId);
        await next.Services.Authentication.SignInAnonymouslyAsync();
        Assert.Equal(id, next.Services.Authentication.PlayerId);
        Assert.DoesNotContain(next.Log.Lines(LogLevel.Info), l => l.StartsWith("Signed in", StringComparison.Ordinal));
        // The kept player was good: it stays where it is and nothing is said about it.
        Assert.Empty(next.Log.Lines(LogLevel.Error));
        // The full folder listing is compared, so a leftover temporary or set-aside copy would
        // fail here.
        Assert.Equal(["player.json"], Directory.GetFiles(Path.Combine(folder.Path, "services")).Select(Path.GetFileName));
    }

    [Fact]
    public async Task A_sign_in_whose_player_cannot_be_kept_fails_leaves_no_temp_file_and_the_next_one_tries_again()
    {
        using var folder = new TempFolder();
        using var rig = new ServicesRig(folder).Ready();
        // A folder where the kept player should go: the rename onto it fails.
        Directory.CreateDirectory(folder.ServicesFile("player.json"));
        // ThrowsAnyAsync also accepts types derived from IOException, which ThrowsAsync would
        // reject.
        await Assert.ThrowsAnyAsync<IOException>(rig.Services.Authentication.SignInAnonymouslyAsync);
        Assert.False(rig.Services.Authentication.IsSignedIn);
        Assert.False(File.Exists(folder.ServicesFile("player.json.tmp")));

        // With the obstacle gone the same rig succeeds without a restart, so the failed attempt
        // must not be remembered.
        Directory.Delete(folder.ServicesFile("player.json"));
        await rig.Services.Authentication.SignInAnonymouslyAsync();
        Assert.True(rig.Services.Authentication.IsSignedIn);
        Assert.True(File.Exists(folder.ServicesFile("player.json")));
    }

    [Fact]
    public async Task Without_a_data_folder_every_service_works_in_memory_and_writes_nothing()
    {
        using var server = new LoopbackServer { Reply = LoopbackServer.Answer.Json("""{"AppVersion": "1.6"}""") };
        // A null folder leaves DataFolder null; sign-in, consent and fetching must then work
        // without logging an error.
        using var rig = new ServicesRig(null, server.Url, consents: ["gdpr"]).Ready();
        await rig.Services.Authentication.SignInAnonymouslyAsync();
        Assert.True(rig.Services.Authentication.IsSignedIn);
        rig.Services.Analytics.ProvideOptInConsent("gdpr", true);
        Assert.True(rig.Services.Analytics.ConsentFor("gdpr"));
        var (response, settings) = rig.Fetch();
        Assert.Equal(ConfigOrigin.Fresh, response.RequestOrigin);
        Assert.Equal("1.6", settings.GetString("AppVersion"));
        Assert.Empty(rig.Log.Lines(LogLevel.Error));
    }

    /// <summary>
    /// The cases are broken text, 32 digits in upper case, only 4 digits, a number instead of a
    /// text, and no id at all. Valid JSON is therefore not enough for a player to be accepted.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("""{"playerId": "ABCDEF0123456789ABCDEF0123456789"}""")]
    [InlineData("""{"playerId": "0123"}""")]
    [InlineData("""{"playerId": 7}""")]
    [InlineData("""{}""")]
    public async Task A_kept_player_that_cannot_be_read_is_moved_aside_and_the_next_sign_in_makes_a_new_one(string damaged)
    {
        using var folder = new TempFolder();
        Directory.CreateDirectory(Path.Combine(folder.Path, "services"));
        File.WriteAllText(folder.ServicesFile("player.json"), damaged);
        using var rig = new ServicesRig(folder).Ready();
        Assert.False(rig.Services.Authentication.IsSignedIn);
        var line = Assert.Single(rig.Log.Lines(LogLevel.Error));
        Assert.Contains("unreadable and was moved to", line);
        var aside = Assert.Single(Directory.GetFiles(Path.Combine(folder.Path, "services"), "player.json.corrupt-*"));
        Assert.Contains($"moved to '{aside}'", line);
        // The damaged content survives unchanged under the new name, so nothing is lost by
        // starting over.
        Assert.Equal(damaged, File.ReadAllText(aside));

        await rig.Services.Authentication.SignInAnonymouslyAsync();
        Assert.Matches("^[0-9a-f]{32}$", rig.Services.Authentication.PlayerId);
    }

    [Fact]
    public async Task The_core_starts_once_for_every_caller_and_a_failed_start_is_tried_afresh_by_the_next()
    {
        using var folder = new TempFolder();
        // A file where the services' folder should go: the start cannot make it.
        File.WriteAllText(Path.Combine(folder.Path, "services"), "in the way");
        using var rig = new ServicesRig(folder);
        // A start that hangs ends in a TimeoutException after 20 seconds, which fails the test
        // instead of blocking it.
        var failed = await Assert.ThrowsAsync<IOException>(() => rig.Services.Core.InitializeAsync().WaitAsync(TimeSpan.FromSeconds(20)));
        Assert.Contains("cannot make their folder", failed.Message);
        Assert.False(rig.Services.Core.IsInitialized);

        File.Delete(Path.Combine(folder.Path, "services"));
        var first = rig.Services.Core.InitializeAsync();
        // Callers share one task, both while the start is running and after it has finished.
        Assert.Same(first, rig.Services.Core.InitializeAsync());
        await first.WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Same(first, rig.Services.Core.InitializeAsync());
        Assert.True(rig.Services.Core.IsInitialized);
        // Two runs: the failed one and the successful one. The repeated calls for the same task
        // add none.
        Assert.Equal(2, rig.Services.Core.InitializationRuns);
        Assert.Single(rig.Log.Lines(LogLevel.Info), l => l == "Online services initialised.");
    }
}
