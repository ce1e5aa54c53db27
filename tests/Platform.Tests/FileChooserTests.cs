using Engine;
using Platform.Portals;

namespace Platform.Tests;

/// <summary>
/// Without a portal the chooser asks zenity, else kdialog, each with fixed arguments and no shell; the user's Cancel
/// is no files; with neither it says what to install. Fake programs stand in for the real ones.
/// </summary>
public class FileChooserTests
{
    public static TheoryData<string[], int, string[], string?> Cases => new()
    {
        // programs on the path, their exit code, the paths they print -> what comes back (null: the install hint)
        { ["zenity"], 0, ["/music/a b.wav", "/music/c.ogg"], "/music/a b.wav|/music/c.ogg" },
        { ["kdialog"], 0, ["/music/k.mp3"], "/music/k.mp3" },
        { ["zenity", "kdialog"], 0, ["/from/zenity.wav"], "/from/zenity.wav" },
        { ["zenity"], 1, [], "" },
        { ["zenity"], 0, ["relative/not-taken.wav", "/taken.wav"], "/taken.wav" },
        { [], 0, [], null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task The_first_chooser_found_is_asked_and_its_answer_read(string[] programs, int exit, string[] printed, string? expected)
    {
        if (!OperatingSystem.IsLinux()) return;
        var bin = Path.Combine(Path.GetTempPath(), "sb-chooser-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(bin);
        try
        {
            foreach (var program in programs)
            {
                var script = Path.Combine(bin, program);
                var lines = program == "kdialog" && programs.Contains("zenity") ? ["/from/kdialog.wav"] : printed;
                File.WriteAllText(script, "#!/bin/sh\n" + string.Concat(lines.Select(l => $"printf '%s\\n' '{l}'\n")) + $"exit {exit}\n");
                File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }
            var log = new MemoryLog();
            var chooser = new FileChooser(log) { UsePortal = false, SearchPath = bin };
            if (expected is null)
            {
                var e = await Assert.ThrowsAsync<FileChooserMissingException>(() => chooser.ChooseAsync("Add sounds", CancellationToken.None));
                Assert.Equal(FileChooser.InstallHint, e.Message);
                Assert.Contains(log.Lines(LogLevel.Warning), l => l.Contains("install"));
                return;
            }
            var chosen = await chooser.ChooseAsync("Add sounds", CancellationToken.None);
            Assert.Equal(expected, string.Join("|", chosen));
        }
        finally
        {
            Directory.Delete(bin, recursive: true);
        }
    }

    [Theory]
    [InlineData("file:///home/me/a%20b.wav", "/home/me/a b.wav")]
    [InlineData("file:///tmp/caf%C3%A9.ogg", "/tmp/café.ogg")]
    [InlineData("https://example.org/x.wav", null)]
    [InlineData("not a uri", null)]
    public void A_portal_answer_is_taken_only_as_local_files(string uri, string? path) => Assert.Equal(path, PortalFileChooser.ToPath(uri));
}
