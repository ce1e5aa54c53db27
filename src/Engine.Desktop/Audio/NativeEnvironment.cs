using System.Runtime.InteropServices;

namespace Engine.Desktop.Audio;

/// <summary>
/// Sets a variable in the C library's environment, where native libraries read it; .NET keeps its own copy on Unix,
/// which <see cref="Environment.SetEnvironmentVariable(string, string)"/> alone changes.
/// </summary>
internal static partial class NativeEnvironment
{
    public static void Set(string name, string value)
    {
        Environment.SetEnvironmentVariable(name, value);
        if (!OperatingSystem.IsWindows()) _ = SetEnv(name, value, 1);
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);
}
