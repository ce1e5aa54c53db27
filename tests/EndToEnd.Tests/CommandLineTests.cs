/*
 * Starts the real executable with arguments or files that must end its start early, then checks
 * the exit code and the printed text. Run does this for the tests: it launches the app without a
 * display, collects both output streams and returns them with the code. Help must give 0 and
 * refusals 2, with a message naming what was wrong. Tests that need files build them in a
 * temporary folder of their own and delete it in a finally block.
 */
using System.Diagnostics;

namespace EndToEnd.Tests;

/// <summary>The executable's start-up answers: these need no window, so they run everywhere.</summary>
public class CommandLineTests
{
    /// <summary>
    /// Only for arguments that make the app exit by itself; one that keeps running fails the
    /// assertion after 120 seconds.
    /// </summary>
    private static (int code, string stdout, string stderr) Run(params string[] args)
    {
        var psi = Tools.AppStartInfo();
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        // An inherited DISPLAY would let the app reach a screen; without it the result is the same
        // on a desktop and on a headless machine.
        psi.Environment.Remove("DISPLAY");
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both reads start before the wait, because a child that fills an unread pipe blocks on
        // its write and would never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(120_000), "the app did not exit");
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    [Fact]
    public void HelpPrintsEveryOptionAndExitsZero()
    {
        var (code, stdout, _) = Run("--help");
        Assert.Equal(0, code);
        foreach (var option in new[] { "--size", "--dpi", "--data-dir", "--config", "--screen", "--ui-dump", "--audio-out", "--help" })
            Assert.Contains(option, stdout);
    }

    /// <summary>
    /// The expected message comes first because the params array must be last and takes the
    /// remaining values. The final case gives --screen nothing to follow it, and 0x960 shows that a
    /// zero side is refused, not raised to the minimum.
    /// </summary>
    [Theory]
    [InlineData("Unknown option '--bogus'", "--bogus")]
    [InlineData("--size takes WIDTHxHEIGHT", "--size", "540")]
    [InlineData("--size takes WIDTHxHEIGHT", "--size", "0x960")]
    [InlineData("--dpi takes a positive number", "--dpi", "-3")]
    [InlineData("--audio-out takes device, null or wav:FILE", "--audio-out", "out.wav")]
    [InlineData("--screen needs a value", "--screen")]
    public void BadOptionsAreRefusedWithExitCodeTwo(string message, params string[] args)
    {
        var (code, _, stderr) = Run(args);
        Assert.Equal(2, code);
        Assert.Contains(message, stderr);
    }

    [Fact]
    public void UnknownScreenAndUnreadableConfigNameTheProblem()
    {
        var dir = Directory.CreateTempSubdirectory("sb-cli-");
        try
        {
            var data = Path.Combine(dir.FullName, "data");
            var (code, _, stderr) = Run("--data-dir", data, "--screen", "nowhere");
            Assert.Equal(2, code);
            Assert.Contains("'nowhere'", stderr);
            // The message must also offer a valid name, not just repeat the wrong one.
            Assert.Contains("main", stderr);

            // This path is never created, so the run meets a missing file; the next one meets JSON
            // cut off inside an array.
            var missing = Path.Combine(dir.FullName, "absent.json");
            (code, _, stderr) = Run("--data-dir", data, "--config", missing);
            Assert.Equal(2, code);
            Assert.Contains(missing, stderr);

            var broken = Path.Combine(dir.FullName, "broken.json");
            File.WriteAllText(broken, "{\"buttons1\": [");
            (code, _, stderr) = Run("--data-dir", data, "--config", broken);
            Assert.Equal(2, code);
            Assert.Contains(broken, stderr);
            Assert.Contains("not valid", stderr);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Both texts are well-formed JSON that a lenient reader could accept, for example by keeping
    /// the last title, so the message has to name the key as well as the file.
    /// </summary>
    [Theory]
    [InlineData("{\"sounds\": null}", "'sounds' is null")]
    [InlineData("{\"title\": \"a\", \"title\": \"b\"}", "key 'title' is given more than once")]
    public void A_null_or_a_doubled_key_in_the_config_stops_the_start_with_exit_code_two(string json, string message)
    {
        var dir = Directory.CreateTempSubdirectory("sb-cli-");
        try
        {
            var config = Path.Combine(dir.FullName, "config.json");
            File.WriteAllText(config, json);
            var (code, _, stderr) = Run("--data-dir", Path.Combine(dir.FullName, "data"), "--config", config);
            Assert.Equal(2, code);
            Assert.Contains(config, stderr);
            Assert.Contains(message, stderr);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Three places times three kinds, plus one case for the config alone, make ten rows.
    /// </summary>
    public static TheoryData<string, string> HostileStartFiles()
    {
        var data = new TheoryData<string, string>();
        foreach (var place in new[] { "config", "prefs.json", "soundboard.log" })
            foreach (var kind in new[] { "FIFO", "link to /dev/zero", "folder" })
                data.Add(place, kind);
        data.Add("config", "a key that is no Unicode");
        return data;
    }

    /// <summary>
    /// A hostile thing where the start reads or writes a file never hangs it and never escapes as an unhandled error: a
    /// config stops the start with exit code 2 naming the file; the store and the log are set aside or left alone, and the
    /// start goes on to the next check (here an unknown screen, exit code 2, so no window is needed).
    /// </summary>
    [Theory]
    [MemberData(nameof(HostileStartFiles))]
    public void A_hostile_file_at_start_is_a_message_not_a_hang(string place, string kind)
    {
        // On other systems the test returns at once and passes without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        var dir = Directory.CreateTempSubdirectory("sb-cli-");
        try
        {
            var data = Path.Combine(dir.FullName, "data");
            Directory.CreateDirectory(data);
            // The config lies beside the data folder and is passed by path; the other two lie
            // inside it, where the app looks for them by name.
            var path = place == "config" ? Path.Combine(dir.FullName, "config.json") : Path.Combine(data, place);
            // The doubled backslash puts the escape itself into the file: legal JSON syntax, but a
            // lone surrogate that forms no valid character.
            if (kind == "a key that is no Unicode") File.WriteAllText(path, "{\"title\": \"t\", \"\\ud800\": 1}");
            else Engine.Tests.Files.SpecialFile.Make(kind, path, 0);
            string[] args = place == "config" ? ["--data-dir", data, "--config", path] : ["--data-dir", data, "--screen", "nowhere"];

            // Opening a FIFO to read can block until a writer comes, and /dev/zero has no end, so
            // a careless read shows up as the time limit in Run.
            var (code, _, stderr) = Run(args);
            Assert.Equal(2, code);
            // The comparison is case-sensitive, hence a check for each spelling.
            Assert.DoesNotContain("UNHANDLED", stderr);
            Assert.DoesNotContain("Unhandled exception", stderr);
            if (place == "config") Assert.Contains(path, stderr);
            else Assert.Contains("There is no screen named 'nowhere'", stderr);
            // An unusable store must still be there under a new name. GetFiles does not list
            // folders, so the folder case is left out.
            if (place == "prefs.json" && kind != "folder") Assert.Contains(Directory.GetFiles(data), f => f.Contains("prefs.json.corrupt-", StringComparison.Ordinal));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
