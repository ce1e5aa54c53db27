using System.Runtime.InteropServices;

namespace Engine.Tests.Files;

/// <summary>
/// Puts a hostile thing where a file is expected: a link to an endless device, a FIFO nobody writes to, a folder, or a
/// sparse file one byte over a cap. Public so that the other test projects put the same things in their files' places.
/// </summary>
public static class SpecialFile
{
    public static readonly string[] Kinds = ["link to /dev/zero", "link to /dev/urandom", "FIFO", "folder", "oversize"];

    public static TheoryData<string> KindData() => new(Kinds);

    /// <summary>Every place with every kind: the rows of a table of places.</summary>
    public static TheoryData<string, string> InEvery(params string[] places)
    {
        var data = new TheoryData<string, string>();
        foreach (var place in places)
            foreach (var kind in Kinds)
                data.Add(place, kind);
        return data;
    }

    /// <summary>Makes <paramref name="kind"/> at <paramref name="path"/>; "oversize" is <paramref name="cap"/> + 1 bytes.</summary>
    public static void Make(string kind, string path, long cap)
    {
        switch (kind)
        {
            case "link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "link to /dev/urandom": File.CreateSymbolicLink(path, "/dev/urandom"); break;
            case "FIFO":
                if (mkfifo(path, 0x1B6) != 0) throw new IOException($"mkfifo failed: {Marshal.GetLastWin32Error()}");
                break;
            case "folder": Directory.CreateDirectory(path); break;
            case "oversize":
                using (var s = new FileStream(path, FileMode.Create)) s.SetLength(cap + 1);
                break;
            default: throw new ArgumentException($"no special file '{kind}'");
        }
    }

    /// <summary>Runs <paramref name="action"/> on a worker and fails, rather than hanging the run, if it blocks.</summary>
    public static T WithoutHanging<T>(Func<T> action)
    {
        var task = Task.Run(action);
        Assert.True(task.Wait(TimeSpan.FromSeconds(20)), "blocked on the special file");
        return task.Result;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, uint mode);
}
