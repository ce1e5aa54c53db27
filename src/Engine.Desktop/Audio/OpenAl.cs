/*
 * Binds OpenAL Soft's C functions to unmanaged function pointers and wraps the calls that pass or
 * return strings and integers. The first call of Get runs Load, which tries library names by
 * platform and builds the one shared instance; later calls get the same instance or the same error
 * text. Functions the constructor takes through Export are required, and the others stay null when
 * the library lacks them, so callers test those before use, as OpenAlCapture does. Environment
 * variables that OpenAL Soft reads at load must therefore be set before the first Get.
 */
using System.Reflection;
using System.Runtime.InteropServices;

namespace Engine.Desktop.Audio;

/// <summary>
/// The few OpenAL Soft entry points the device output uses, bound by hand from the library MonoGame ships (no DllImport,
/// so no import resolver is claimed for this assembly).
/// </summary>
internal sealed unsafe class OpenAl
{
    public const int AlcFrequency = 0x1007;
    public const int AlcRefresh = 0x1008;
    /// <summary>
    /// Asked of a device with alcGetIntegerv: nonzero while it is connected, 0 once it is lost.
    /// </summary>
    public const int AlcConnected = 0x313;
    public const int AlcDeviceSpecifier = 0x1005;
    public const int AlcAllDevicesSpecifier = 0x1013;
    public const int AlcDefaultAllDevicesSpecifier = 0x1012;
    public const int AlcCaptureDeviceSpecifier = 0x310;
    /// <summary>
    /// The count is in sample frames, not bytes: 480 waiting frames of AlFormatMono16 are 960
    /// bytes.
    /// </summary>
    public const int AlcCaptureSamples = 0x312;
    public const int AlcPlaybackDeviceSoft = 0x19D4;
    public const int AlcCaptureDeviceSoft = 0x19D5;
    public const int AlcEventDefaultDeviceChangedSoft = 0x19D6;
    public const int AlcEventDeviceAddedSoft = 0x19D7;
    public const int AlcEventDeviceRemovedSoft = 0x19D8;
    public const int AlFormatMono16 = 0x1101;
    public const int AlcOutputLimiterSoft = 0x199A;
    /// <summary>
    /// A 64-bit value in nanoseconds, so it is read through alcGetInteger64vSOFT and not through
    /// AlcInt.
    /// </summary>
    public const int AlcDeviceLatencySoft = 0x1601;
    public const int AlBuffer = 0x1009;
    public const int AlSourceState = 0x1010;
    /// <summary>
    /// The same number as AlcDefaultAllDevicesSpecifier without a clash: this one is compared with
    /// a source's state, that one is passed to alcGetString. ALC and AL numbers are separate sets
    /// and must not be mixed.
    /// </summary>
    public const int AlPlaying = 0x1012;
    public const int AlDirectChannelsSoft = 0x1033;
    /// <summary>
    /// Comes from a float format extension, so a library may refuse it; AlExtension can tell
    /// beforehand.
    /// </summary>
    public const int AlFormatStereoFloat32 = 0x10011;

    /// <summary>
    /// Each field's type must match the C signature and the cast in the constructor, as nothing
    /// checks them against the library: a wrong one corrupts arguments at run time. Strings go in
    /// as pointers to NUL-ended bytes that the caller keeps pinned during the call, and C booleans
    /// come back as a byte, where 0 is false.
    /// </summary>
    public delegate* unmanaged[Cdecl]<byte*, IntPtr> alcOpenDevice;
    public delegate* unmanaged[Cdecl]<IntPtr, byte> alcCloseDevice;
    public delegate* unmanaged[Cdecl]<IntPtr, int*, IntPtr> alcCreateContext;
    public delegate* unmanaged[Cdecl]<IntPtr, void> alcDestroyContext;
    public delegate* unmanaged[Cdecl]<IntPtr, byte> alcMakeContextCurrent;
    public delegate* unmanaged[Cdecl]<IntPtr, int, int, int*, void> alcGetIntegerv;
    public delegate* unmanaged[Cdecl]<IntPtr, int, byte*> alcGetString;
    public delegate* unmanaged[Cdecl]<IntPtr, byte*, byte> alcIsExtensionPresent;
    public delegate* unmanaged[Cdecl]<IntPtr, byte*, IntPtr> alcGetProcAddress;
    public delegate* unmanaged[Cdecl]<byte*, IntPtr> alGetProcAddress;
    public delegate* unmanaged[Cdecl]<byte*, byte> alIsExtensionPresent;
    /// <summary>
    /// Returns the current context's recorded error and clears it, so an error left from an earlier
    /// call is reported unless it is read away first.
    /// </summary>
    public delegate* unmanaged[Cdecl]<int> alGetError;
    public delegate* unmanaged[Cdecl]<int, uint*, void> alGenSources;
    public delegate* unmanaged[Cdecl]<int, uint*, void> alDeleteSources;
    public delegate* unmanaged[Cdecl]<int, uint*, void> alGenBuffers;
    public delegate* unmanaged[Cdecl]<int, uint*, void> alDeleteBuffers;
    public delegate* unmanaged[Cdecl]<uint, int, int, void> alSourcei;
    public delegate* unmanaged[Cdecl]<uint, int, int*, void> alGetSourcei;
    public delegate* unmanaged[Cdecl]<uint, void> alSourcePlay;
    public delegate* unmanaged[Cdecl]<uint, void> alSourceStop;

    // Extensions, looked up at run time.
    public delegate* unmanaged[Cdecl]<IntPtr, byte> alcSetThreadContext;
    /// <summary>
    /// The third argument counts 64-bit values, not bytes or 32-bit halves.
    /// </summary>
    public delegate* unmanaged[Cdecl]<IntPtr, int, int, long*, void> alcGetInteger64vSOFT;
    public delegate* unmanaged[Cdecl]<IntPtr, byte*, int*, byte> alcReopenDeviceSOFT;
    public delegate* unmanaged[Cdecl]<IntPtr, void> alcDevicePauseSOFT;
    public delegate* unmanaged[Cdecl]<IntPtr, void> alcDeviceResumeSOFT;
    /// <summary>
    /// Takes the number of event types, a pointer to them, and whether to turn them on or off.
    /// </summary>
    public delegate* unmanaged[Cdecl]<int, int*, byte, byte> alcEventControlSOFT;
    public delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void> alcEventCallbackSOFT;
    public delegate* unmanaged[Cdecl]<byte*, uint, int, int, IntPtr> alcCaptureOpenDevice;
    public delegate* unmanaged[Cdecl]<IntPtr, byte> alcCaptureCloseDevice;
    public delegate* unmanaged[Cdecl]<IntPtr, void> alcCaptureStart;
    public delegate* unmanaged[Cdecl]<IntPtr, void> alcCaptureStop;
    /// <summary>
    /// The int is a count of frames, and the buffer must hold that many; no more should be asked
    /// for than AlcCaptureSamples reports.
    /// </summary>
    public delegate* unmanaged[Cdecl]<IntPtr, void*, int, void> alcCaptureSamples;

    /// <summary>
    /// The order matters: AlcProc calls through alcGetProcAddress, so that field must be set before
    /// the SOFT functions are looked up. The pointers lead into the library and are valid only
    /// while it stays loaded.
    /// </summary>
    private OpenAl(IntPtr lib)
    {
        alcOpenDevice = (delegate* unmanaged[Cdecl]<byte*, IntPtr>)Export(lib, "alcOpenDevice");
        alcCloseDevice = (delegate* unmanaged[Cdecl]<IntPtr, byte>)Export(lib, "alcCloseDevice");
        alcCreateContext = (delegate* unmanaged[Cdecl]<IntPtr, int*, IntPtr>)Export(lib, "alcCreateContext");
        alcDestroyContext = (delegate* unmanaged[Cdecl]<IntPtr, void>)Export(lib, "alcDestroyContext");
        alcMakeContextCurrent = (delegate* unmanaged[Cdecl]<IntPtr, byte>)Export(lib, "alcMakeContextCurrent");
        alcGetIntegerv = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int*, void>)Export(lib, "alcGetIntegerv");
        alcGetString = (delegate* unmanaged[Cdecl]<IntPtr, int, byte*>)Export(lib, "alcGetString");
        alcIsExtensionPresent = (delegate* unmanaged[Cdecl]<IntPtr, byte*, byte>)Export(lib, "alcIsExtensionPresent");
        alcGetProcAddress = (delegate* unmanaged[Cdecl]<IntPtr, byte*, IntPtr>)Export(lib, "alcGetProcAddress");
        alGetProcAddress = (delegate* unmanaged[Cdecl]<byte*, IntPtr>)Export(lib, "alGetProcAddress");
        alIsExtensionPresent = (delegate* unmanaged[Cdecl]<byte*, byte>)Export(lib, "alIsExtensionPresent");
        alGetError = (delegate* unmanaged[Cdecl]<int>)Export(lib, "alGetError");
        alGenSources = (delegate* unmanaged[Cdecl]<int, uint*, void>)Export(lib, "alGenSources");
        alDeleteSources = (delegate* unmanaged[Cdecl]<int, uint*, void>)Export(lib, "alDeleteSources");
        alGenBuffers = (delegate* unmanaged[Cdecl]<int, uint*, void>)Export(lib, "alGenBuffers");
        alDeleteBuffers = (delegate* unmanaged[Cdecl]<int, uint*, void>)Export(lib, "alDeleteBuffers");
        alSourcei = (delegate* unmanaged[Cdecl]<uint, int, int, void>)Export(lib, "alSourcei");
        alGetSourcei = (delegate* unmanaged[Cdecl]<uint, int, int*, void>)Export(lib, "alGetSourcei");
        alSourcePlay = (delegate* unmanaged[Cdecl]<uint, void>)Export(lib, "alSourcePlay");
        alSourceStop = (delegate* unmanaged[Cdecl]<uint, void>)Export(lib, "alSourceStop");
        // From here a missing function is no failure: p is zero and the field keeps its null.
        if (NativeLibrary.TryGetExport(lib, "alcSetThreadContext", out var p)) alcSetThreadContext = (delegate* unmanaged[Cdecl]<IntPtr, byte>)p;
        if (NativeLibrary.TryGetExport(lib, "alcGetInteger64vSOFT", out p)) alcGetInteger64vSOFT = (delegate* unmanaged[Cdecl]<IntPtr, int, int, long*, void>)p;
        // The SOFT device functions come through alcGetProcAddress, as the extensions define them.
        p = AlcProc(IntPtr.Zero, "alcReopenDeviceSOFT");
        if (p != IntPtr.Zero) alcReopenDeviceSOFT = (delegate* unmanaged[Cdecl]<IntPtr, byte*, int*, byte>)p;
        p = AlcProc(IntPtr.Zero, "alcDevicePauseSOFT");
        if (p != IntPtr.Zero) alcDevicePauseSOFT = (delegate* unmanaged[Cdecl]<IntPtr, void>)p;
        p = AlcProc(IntPtr.Zero, "alcDeviceResumeSOFT");
        if (p != IntPtr.Zero) alcDeviceResumeSOFT = (delegate* unmanaged[Cdecl]<IntPtr, void>)p;
        p = AlcProc(IntPtr.Zero, "alcEventControlSOFT");
        if (p != IntPtr.Zero) alcEventControlSOFT = (delegate* unmanaged[Cdecl]<int, int*, byte, byte>)p;
        p = AlcProc(IntPtr.Zero, "alcEventCallbackSOFT");
        if (p != IntPtr.Zero) alcEventCallbackSOFT = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void>)p;
        // Capture is optional as a whole, so a library without it still plays;
        // OpenAlCapture.TryOpen then gives a reason instead of a microphone.
        if (NativeLibrary.TryGetExport(lib, "alcCaptureOpenDevice", out p)) alcCaptureOpenDevice = (delegate* unmanaged[Cdecl]<byte*, uint, int, int, IntPtr>)p;
        if (NativeLibrary.TryGetExport(lib, "alcCaptureCloseDevice", out p)) alcCaptureCloseDevice = (delegate* unmanaged[Cdecl]<IntPtr, byte>)p;
        if (NativeLibrary.TryGetExport(lib, "alcCaptureStart", out p)) alcCaptureStart = (delegate* unmanaged[Cdecl]<IntPtr, void>)p;
        if (NativeLibrary.TryGetExport(lib, "alcCaptureStop", out p)) alcCaptureStop = (delegate* unmanaged[Cdecl]<IntPtr, void>)p;
        if (NativeLibrary.TryGetExport(lib, "alcCaptureSamples", out p)) alcCaptureSamples = (delegate* unmanaged[Cdecl]<IntPtr, void*, int, void>)p;
    }

    /// <summary>
    /// Throws EntryPointNotFoundException when the name is missing, which Load turns into its error
    /// text.
    /// </summary>
    private static IntPtr Export(IntPtr lib, string name) => NativeLibrary.GetExport(lib, name);

    /// <summary>
    /// Lazy runs Load once even when several threads ask together, and keeps a failure as well, so
    /// a library installed later is not seen until the process restarts.
    /// </summary>
    private static readonly Lazy<(OpenAl? al, string? error)> shared = new(Load);

    /// <summary>The library, or why it could not be loaded.</summary>
    public static OpenAl? Get(out string? error)
    {
        // One of the two is null: either the library or the error.
        var (al, e) = shared.Value;
        error = e;
        return al;
    }

    private static (OpenAl?, string?) Load()
    {
        // Tried in order. A plain name such as "openal" is also probed with the platform's prefix
        // and suffix, "libopenal.so" on Linux; the last name there covers systems that have only
        // the versioned file.
        string[] names = OperatingSystem.IsWindows() ? ["soft_oal", "openal32", "openal"]
            : OperatingSystem.IsMacOS() ? ["openal", "libopenal.1.dylib"]
            : ["openal", "libopenal.so.1"];
        foreach (var n in names)
        {
            // A name that does not load just leads to the next one.
            if (!NativeLibrary.TryLoad(n, Assembly.GetExecutingAssembly(), DllImportSearchPath.AssemblyDirectory | DllImportSearchPath.SafeDirectories, out var h)) continue;
            try
            {
                return (new OpenAl(h), null);
            }
            catch (EntryPointNotFoundException e)
            {
                // A library that loads but lacks a required function ends the search; the
                // remaining names are not tried.
                return (null, $"the OpenAL library '{n}' lacks {e.Message}");
            }
        }
        return (null, "the OpenAL Soft library was not found");
    }

    /// <summary>
    /// Zero means the function is unknown. A zero device asks the library itself, before any device
    /// is open.
    /// </summary>
    public IntPtr AlcProc(IntPtr device, string name)
    {
        // GetBytes adds no terminator, so the NUL is appended for C. ASCII suits function and
        // extension names only; device names need UTF-8, as OpenAlCapture encodes them.
        var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* p = bytes) return alcGetProcAddress(device, p);
    }

    public IntPtr AlProc(string name)
    {
        var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* p = bytes) return alGetProcAddress(p);
    }

    public bool AlcExtension(IntPtr device, string name)
    {
        var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* p = bytes) return alcIsExtensionPresent(device, p) != 0;
    }

    /// <summary>
    /// Takes no device because AL calls work on the current context, so one must be current when
    /// this is asked.
    /// </summary>
    public bool AlExtension(string name)
    {
        var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* p = bytes) return alIsExtensionPresent(p) != 0;
    }

    /// <summary>
    /// Copies up to the first NUL, so of a device list it would give only the first name; whole
    /// lists need AlcNameList.Read on the raw pointer.
    /// </summary>
    public string? AlcString(IntPtr device, int param)
    {
        var p = alcGetString(device, param);
        return p == null ? null : Marshal.PtrToStringUTF8((IntPtr)p);
    }

    public int AlcInt(IntPtr device, int param)
    {
        // Stays 0 when the query fails without writing, so a caller cannot tell failure from a
        // true 0. Only queries that yield a single int fit here.
        int v = 0;
        alcGetIntegerv(device, param, 1, &v);
        return v;
    }
}
