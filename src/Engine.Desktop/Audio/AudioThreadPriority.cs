using System.Runtime.InteropServices;

namespace Engine.Desktop.Audio;

/// <summary>
/// Lifts the thread that feeds the sound device above ordinary threads, so a busy machine (the window's drawing
/// threads, a build) cannot keep it from its next update for longer than the device buffer lasts. On Linux that is
/// round-robin real-time priority 1, what OpenAL Soft asks for its own device threads, or failing that a nice of -10;
/// without the right to either the thread stays as it is. Elsewhere nothing is changed.
/// </summary>
internal static partial class AudioThreadPriority
{
    private const int SchedRoundRobin = 2;
    private const int PriorityProcess = 0;

    /// <summary>Raises the calling thread; says what it got, for the log.</summary>
    public static string RaiseCurrent()
    {
        if (!OperatingSystem.IsLinux()) return "normal priority";
        try
        {
            var param = 1;
            if (SetSchedParam(PthreadSelf(), SchedRoundRobin, ref param) == 0) return "real-time priority (round-robin 1)";
            if (SetPriority(PriorityProcess, GetTid(), -10) == 0) return "raised priority (nice -10)";
            return "normal priority (no right to raise it)";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "normal priority";
        }
    }

    [LibraryImport("libc", EntryPoint = "pthread_self")]
    private static partial nint PthreadSelf();

    [LibraryImport("libc", EntryPoint = "pthread_setschedparam")]
    private static partial int SetSchedParam(nint thread, int policy, ref int param);

    [LibraryImport("libc", EntryPoint = "setpriority")]
    private static partial int SetPriority(int which, int who, int priority);

    [LibraryImport("libc", EntryPoint = "gettid")]
    private static partial int GetTid();
}
