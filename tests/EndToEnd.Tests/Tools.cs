namespace EndToEnd.Tests;

/// <summary>Where the outside programs the tests need are, and what is missing.</summary>
public static class Tools
{
    public static string? Find(string program)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin").Split(Path.PathSeparator))
        {
            var p = Path.Combine(dir, program);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    /// <summary>Why a window cannot be driven here, or null when it can.</summary>
    public static string? MissingForWindow()
    {
        if (!OperatingSystem.IsLinux()) return "End-to-end tests drive the window with Xvfb and xdotool, which need Linux.";
        var missing = new[] { "Xvfb", "xdotool" }.Where(p => Find(p) == null).ToList();
        return missing.Count == 0 ? null : $"End-to-end test skipped: {string.Join(" and ", missing)} not installed (apt-get install xvfb xdotool).";
    }

    /// <summary>
    /// A start of the app: the built dll through the dotnet host, or, with SOUNDBOARD_APP naming one, that executable
    /// itself (a build compiled to native code, say), so the same tests can check it.
    /// </summary>
    public static System.Diagnostics.ProcessStartInfo AppStartInfo()
    {
        var native = Environment.GetEnvironmentVariable("SOUNDBOARD_APP");
        if (!string.IsNullOrEmpty(native)) return new System.Diagnostics.ProcessStartInfo(Path.GetFullPath(native));
        var psi = new System.Diagnostics.ProcessStartInfo(DotNet());
        psi.ArgumentList.Add(AppDll());
        return psi;
    }

    /// <summary>The built executable's dll, from the same configuration as these tests.</summary>
    public static string AppDll()
    {
        var testDir = AppContext.BaseDirectory;
        var parts = testDir.TrimEnd(Path.DirectorySeparatorChar).Split(Path.DirectorySeparatorChar);
        var configuration = parts.Length >= 2 ? parts[^2] : "Debug";
        var framework = parts[^1];
        var dir = new DirectoryInfo(testDir);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "SoundBoard.sln"))) dir = dir.Parent;
        if (dir == null) throw new InvalidOperationException($"No SoundBoard.sln above '{testDir}'.");
        var dll = Path.Combine(dir.FullName, "src", "SoundBoard.Desktop", "bin", configuration, framework, "SoundBoard.Desktop.dll");
        if (!File.Exists(dll)) throw new FileNotFoundException($"The app is not built at '{dll}'.");
        return dll;
    }

    /// <summary>The dotnet host that runs these tests, to run the app with.</summary>
    public static string DotNet()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        var self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return Find("dotnet") ?? "dotnet";
    }
}
