using System.Buffers.Binary;
using Engine.Audio;

namespace Engine.Desktop.Audio;

/// <summary>
/// <c>--audio-out wav:FILE</c>: the stream that would go to the device, written at real-time pace as a 32-bit float
/// stereo WAV at the output rate. The header's sizes are brought up to date every second and on close, so even a killed
/// app leaves a readable file. When the file cannot be written any more (a full disk), that is logged once and the
/// app plays on as with the null output.
/// </summary>
internal sealed class WavFileOutput : AudioOutput
{
    private const int Frames = AudioRenderer.BlockFrames;
    private const int HeaderBytes = 44;
    private readonly Stream file;
    private readonly string path;
    private readonly byte[] bytes = new byte[Frames * 2 * sizeof(float)];
    private readonly RealTimePacer pacer;
    private long dataBytes;

    internal WavFileOutput(string path, Stream file, ILog? log)
    {
        this.path = path;
        this.file = file;
        // While nothing plays, the pacer naps until a play or stop and then writes the silence that fell due, so an idle app
        // wakes a few times a second instead of a thousand; the file holds the same frames at the same places, and it is
        // flushed before each nap, so whoever watches it grow still sees when each frame was mixed.
        pacer = new RealTimePacer(this, "audio wav output") { Write = WriteBlock, EverySecond = WriteHeader, Log = log, NapWhileIdle = true, BeforeNap = file.Flush };
    }

    /// <summary>How long opening the file may take: opening a pipe waits for a reader, and start-up must not wait on one.</summary>
    internal static readonly TimeSpan OpenTimeout = TimeSpan.FromSeconds(2);

    /// <summary>Creates (or replaces) the file; throws IOException and friends when it cannot.</summary>
    public static WavFileOutput Create(string path, ILog? log)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var file = Open(path);
        var output = new WavFileOutput(path, file, log);
        output.WriteHeader();
        return output;
    }

    /// <summary>
    /// Opens the file for writing. On Linux the open never waits: a pipe without a reader is refused at once, and no
    /// open is left behind to meet a later reader and close on it. Elsewhere the open runs on a thread of its own
    /// for at most <see cref="OpenTimeout"/>.
    /// </summary>
    private static FileStream Open(string path)
    {
        if (Engine.Files.NativeFile.Available)
        {
            try
            {
                return new FileStream(Engine.Files.NativeFile.OpenWriteNoWait(path), FileAccess.Write, 1 << 16);
            }
            catch (Engine.Files.RefusedFileException)
            {
                throw new IOException("it is a pipe with no reader");
            }
        }
        // On a busy pool a task might not even start before the timeout, so the open has a thread of its own.
        var done = new TaskCompletionSource<FileStream>(TaskCreationOptions.RunContinuationsAsynchronously);
        new Thread(() =>
        {
            try
            {
                done.SetResult(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16));
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        })
        { IsBackground = true, Name = "wav output open" }.Start();
        var opening = done.Task;
        // Waited on through its handle: a failed open (a folder, no permission) then throws its own exception below, not an AggregateException.
        if (!((IAsyncResult)opening).AsyncWaitHandle.WaitOne(OpenTimeout))
        {
            // Should a reader come after all, the late stream is closed; the waiting thread is a background one and holds up no exit.
            opening.ContinueWith(static t => t.Result.Dispose(), CancellationToken.None, TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);
            throw new IOException($"opening it took more than {OpenTimeout.TotalSeconds:0} s (a pipe with no reader?)");
        }
        return opening.GetAwaiter().GetResult();
    }

    public override string Name => $"wav:{path}";

    protected override void Start()
    {
        // A process that exits without disposing the world still leaves a file whose sizes are right.
        AppDomain.CurrentDomain.ProcessExit += OnProcessExit;
        pacer.Start();
    }

    private void WriteBlock(float[] block)
    {
        if (BitConverter.IsLittleEndian)
        {
            // The file's byte order already: the block goes out as it is.
            file.Write(System.Runtime.InteropServices.MemoryMarshal.AsBytes(block.AsSpan()));
        }
        else
        {
            for (var i = 0; i < block.Length; i++) BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(i * 4), block[i]);
            file.Write(bytes);
        }
        dataBytes += bytes.Length;
    }

    private bool streamHeaderWritten;

    private void WriteHeader()
    {
        // A pipe cannot be rewound: it gets one header with the sizes left open, as a streamed WAV has.
        if (!file.CanSeek)
        {
            if (!streamHeaderWritten) file.Write(Header(uint.MaxValue - 36));
            streamHeaderWritten = true;
            file.Flush();
            return;
        }
        var h = Header(dataBytes);
        var end = file.Position;
        file.Position = 0;
        file.Write(h);
        file.Position = Math.Max(end, HeaderBytes);
        file.Flush();
    }

    private static byte[] Header(long dataBytes)
    {
        var h = new byte[HeaderBytes];
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(4), (uint)Math.Min(uint.MaxValue, 36 + dataBytes));
        "WAVEfmt "u8.CopyTo(h.AsSpan(8));
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(16), 16);
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(20), 3);
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(22), 2);
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(24), AudioSystem.OutputRate);
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(28), AudioSystem.OutputRate * 8);
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(32), 8);
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(34), 32);
        "data"u8.CopyTo(h.AsSpan(36));
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(40), (uint)Math.Min(uint.MaxValue, dataBytes));
        return h;
    }

    private void OnProcessExit(object? sender, EventArgs e) => Dispose();

    protected override void Stop()
    {
        AppDomain.CurrentDomain.ProcessExit -= OnProcessExit;
        pacer.Stop();
        pacer.Finish(WriteHeader);
        // Closing flushes what is buffered, which fails as the writes did on a full disk; that was told already.
        try { file.Dispose(); }
        catch (IOException) { }
    }
}
