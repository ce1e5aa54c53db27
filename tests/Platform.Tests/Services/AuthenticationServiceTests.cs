using System.Text.Json;
using Engine;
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
            await Assert.ThrowsAsync<InvalidOperationException>(auth.SignInAnonymouslyAsync);
            Assert.False(auth.IsSignedIn);

            rig.Ready();
            var signedIn = 0;
            auth.SignedIn += () => signedIn++;
            await auth.SignInAnonymouslyAsync();
            await auth.SignInAnonymouslyAsync();
            Assert.True(auth.IsSignedIn);
            id = auth.PlayerId!;
            Assert.Matches("^[0-9a-f]{32}$", id);
            Assert.Equal(1, signedIn);
            Assert.Single(rig.Log.Lines(LogLevel.Info), l => l.StartsWith("Signed in", StringComparison.Ordinal));
        }
        using (var kept = JsonDocument.Parse(File.ReadAllText(folder.ServicesFile("player.json"))))
            Assert.Equal(id, kept.RootElement.GetProperty("playerId").GetString());

        using var next = new ServicesRig(folder);
        Assert.False(next.Services.Authentication.IsSignedIn);
        next.Ready();
        Assert.Equal(id, next.Services.Authentication.PlayerId);
        await next.Services.Authentication.SignInAnonymouslyAsync();
        Assert.Equal(id, next.Services.Authentication.PlayerId);
        Assert.DoesNotContain(next.Log.Lines(LogLevel.Info), l => l.StartsWith("Signed in", StringComparison.Ordinal));
    }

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
        Assert.Contains("unreadable and was moved to", Assert.Single(rig.Log.Lines(LogLevel.Error)));
        var aside = Assert.Single(Directory.GetFiles(Path.Combine(folder.Path, "services"), "player.json.corrupt-*"));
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
        var failed = await Assert.ThrowsAsync<IOException>(() => rig.Services.Core.InitializeAsync().WaitAsync(TimeSpan.FromSeconds(20)));
        Assert.Contains("cannot make their folder", failed.Message);
        Assert.False(rig.Services.Core.IsInitialized);

        File.Delete(Path.Combine(folder.Path, "services"));
        var first = rig.Services.Core.InitializeAsync();
        Assert.Same(first, rig.Services.Core.InitializeAsync());
        await first.WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Same(first, rig.Services.Core.InitializeAsync());
        Assert.True(rig.Services.Core.IsInitialized);
        Assert.Equal(2, rig.Services.Core.InitializationRuns);
        Assert.Single(rig.Log.Lines(LogLevel.Info), l => l == "Online services initialised.");
    }
}
