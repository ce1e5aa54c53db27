using System.Buffers.Binary;

namespace Engine.Audio;

/// <summary>
/// The packets of the first logical stream of an Ogg file, in order, each with the granule position of the page it ends
/// on (-1 when another packet ends on that page after it) and whether that page ends the stream. Pages of other
/// streams are skipped; a page whose header is damaged ends the reading with an error.
/// </summary>
internal sealed class OggPacketReader
{
    // A packet longer than this is no audio packet of a sane file.
    private const int MostPacketBytes = 1 << 20;

    private readonly Stream stream;
    private readonly byte[] header = new byte[27];
    private readonly byte[] lacing = new byte[255];
    private readonly Queue<(byte[] Data, long Granule, bool End)> ready = new();
    private readonly MemoryStream partial = new();
    private int serial;
    private bool haveSerial;
    private bool ended;

    private bool dropContinued;

    public OggPacketReader(Stream stream) => this.stream = stream;

    /// <summary>
    /// Goes on from the first page that starts at or after the stream's position (set by the caller anywhere in the
    /// file), dropping the end of a packet begun on an earlier page; false when no page follows.
    /// </summary>
    public bool Resync()
    {
        ready.Clear();
        partial.SetLength(0);
        ended = false;
        var window = new byte[1 << 16];
        while (true)
        {
            var start = stream.Position;
            var got = stream.ReadAtLeast(window, window.Length, throwOnEndOfStream: false);
            if (got < 4) return false;
            var at = window.AsSpan(0, got).IndexOf("OggS"u8);
            if (at >= 0)
            {
                stream.Position = start + at;
                dropContinued = true;
                return true;
            }
            stream.Position = start + got - 3;
        }
    }

    /// <summary>
    /// Walks the page headers from <paramref name="from"/> (a page's start) without reading their packets, for the last
    /// page of the stream's own whose granule position is at most <paramref name="granule"/> and that ends where a
    /// packet ends: the next page's start, where a packet starting at that granule position begins, and that position.
    /// (-1, -1) when none does. The stream is left wherever the walk ended.
    /// </summary>
    public (long Next, long Granule) PageBefore(long from, long granule)
    {
        var found = (-1L, -1L);
        var page = new byte[27];
        var at = from;
        while (true)
        {
            stream.Position = at;
            if (stream.ReadAtLeast(page, 27, throwOnEndOfStream: false) < 27 || page[0] != 'O' || page[1] != 'g' || page[2] != 'g' || page[3] != 'S')
                return found;
            var segments = page[26];
            stream.ReadExactly(lacing, 0, segments);
            var body = 0;
            for (var i = 0; i < segments; i++) body += lacing[i];
            var next = at + 27 + segments + body;
            var g = BinaryPrimitives.ReadInt64LittleEndian(page.AsSpan(6));
            if (!haveSerial || BinaryPrimitives.ReadInt32LittleEndian(page.AsSpan(14)) == serial)
            {
                if (g > granule) return found;
                if (g >= 0 && segments > 0 && lacing[segments - 1] < 255) found = (next, g);
            }
            at = next;
        }
    }

    /// <summary>Goes on from the page that starts at <paramref name="pageStart"/>, which begins with a whole packet.</summary>
    public void JumpTo(long pageStart)
    {
        ready.Clear();
        partial.SetLength(0);
        ended = false;
        dropContinued = false;
        stream.Position = pageStart;
    }

    /// <summary>The granule position of the last page of the stream's own that ends within the file's last 64 KiB; -1 when none does.</summary>
    public long LastGranule()
    {
        var tail = new byte[(int)Math.Min(stream.Length, 1 << 16)];
        stream.Position = stream.Length - tail.Length;
        stream.ReadExactly(tail);
        for (var at = tail.AsSpan().LastIndexOf("OggS"u8); at >= 0; at = tail.AsSpan(0, at).LastIndexOf("OggS"u8))
        {
            if (at + 27 > tail.Length || tail[at + 4] != 0) continue;
            var granule = BinaryPrimitives.ReadInt64LittleEndian(tail.AsSpan(at + 6));
            if (granule >= 0 && (!haveSerial || BinaryPrimitives.ReadInt32LittleEndian(tail.AsSpan(at + 14)) == serial)) return granule;
        }
        return -1;
    }

    /// <summary>The next packet; null at the end of the stream.</summary>
    public (byte[] Data, long Granule, bool End)? Next()
    {
        while (ready.Count == 0)
        {
            if (ended || !ReadPage()) return null;
        }
        return ready.Dequeue();
    }

    private bool ReadPage()
    {
        var got = stream.ReadAtLeast(header, header.Length, throwOnEndOfStream: false);
        if (got == 0) return false;
        if (got < header.Length || header[0] != 'O' || header[1] != 'g' || header[2] != 'g' || header[3] != 'S')
            throw new InvalidDataException("a damaged Ogg page header");
        var flags = header[5];
        var granule = BinaryPrimitives.ReadInt64LittleEndian(header.AsSpan(6));
        var pageSerial = BinaryPrimitives.ReadInt32LittleEndian(header.AsSpan(14));
        var segments = header[26];
        stream.ReadExactly(lacing, 0, segments);
        var bodyLength = 0;
        for (var i = 0; i < segments; i++) bodyLength += lacing[i];
        var body = new byte[bodyLength];
        stream.ReadExactly(body);
        if (!haveSerial)
        {
            serial = pageSerial;
            haveSerial = true;
        }
        if (pageSerial != serial) return true;
        var end = (flags & 4) != 0;
        var at = 0;
        var lastComplete = -1;
        var found = new List<byte[]>();
        var first = 0;
        if (dropContinued)
        {
            dropContinued = false;
            // A page that continues a packet: its segments up to that packet's end belong to a packet not read.
            if ((flags & 1) != 0)
            {
                while (first < segments && lacing[first] == 255) at += lacing[first++];
                if (first < segments) at += lacing[first++];
            }
        }
        for (var i = first; i < segments; i++)
        {
            partial.Write(body, at, lacing[i]);
            at += lacing[i];
            if (partial.Length > MostPacketBytes) throw new InvalidDataException("an Ogg packet larger than 1 MiB");
            if (lacing[i] < 255)
            {
                found.Add(partial.ToArray());
                partial.SetLength(0);
                lastComplete = found.Count - 1;
            }
        }
        for (var i = 0; i < found.Count; i++) ready.Enqueue((found[i], i == lastComplete ? granule : -1, end && i == lastComplete));
        if (end) ended = true;
        return true;
    }
}
