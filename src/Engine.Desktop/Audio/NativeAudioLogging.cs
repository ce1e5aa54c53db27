using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Desktop.Audio;

/// <summary>
/// Keeps the sound libraries' own diagnostics off the console: OpenAL Soft's log level and ALSA's error handler. Where
/// no device opens (a machine or container without sound), they print a screenful about every backend they probed
/// before the app's one warning says the same. A user who sets ALSOFT_LOGLEVEL asks for those lines and gets both.
/// </summary>
internal static unsafe class NativeAudioLogging
{
    private static bool done;

    public static void Quiet()
    {
        if (done) return;
        done = true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("ALSOFT_LOGLEVEL"))) return;
        // Read by OpenAL Soft when it loads, which is later: the device opens after this.
        NativeEnvironment.Set("ALSOFT_LOGLEVEL", "0");
        if (!OperatingSystem.IsLinux()) return;
        // The very library OpenAL Soft's ALSA backend will load, so the handler is the one it reports through.
        if (!NativeLibrary.TryLoad("libasound.so.2", out var alsa)) return;
        if (!NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var set)) return;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)set)(&Ignore);
    }

    // ALSA's handler is variadic; the caller cleans up in the C convention, so a handler that reads none of the
    // variable arguments is safe to give it.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(nint file, int line, nint function, int err, nint fmt)
    {
    }
}
