using System.Diagnostics;

namespace EndToEnd.Tests;

/// <summary>
/// A few rounds of the store's crash test (bench: store-crash), so every run checks that a SIGKILL at a random moment
/// leaves a store that reads, holds a whole update and has lost nothing older than a second. The full run is
/// `dotnet run -c Release --project bench -- store-crash --rounds 1000`.
/// </summary>
public class StoreCrashTests
{
    [LinuxFact]
    public async Task A_store_killed_at_random_moments_reads_back_whole_updates_and_loses_nothing_older_than_a_second()
    {
        var app = Tools.AppDll();
        // bench/bin/<configuration>/<framework>/Bench.dll beside src/SoundBoard.Desktop/bin/<configuration>/<framework>/.
        var root = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(app)!, "..", "..", "..", "..", ".."));
        var parts = Path.GetDirectoryName(app)!.Split(Path.DirectorySeparatorChar);
        var bench = Path.Combine(root, "bench", "bin", parts[^2], parts[^1], "Bench.dll");
        Assert.True(File.Exists(bench), $"the bench is not built at '{bench}'");
        var psi = new ProcessStartInfo(Tools.DotNet()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { bench, "store-crash", "--rounds", "4", "--max-ms", "700" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        await p.WaitForExitAsync().WaitAsync(TimeSpan.FromMinutes(2));
        var output = await stdout + await stderr;
        Assert.True(p.ExitCode == 0, output);
        Assert.Contains("unreadable 0, torn 0, lost (older than 1 s) 0", output);
    }
}
