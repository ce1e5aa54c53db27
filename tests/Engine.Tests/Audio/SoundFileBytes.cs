/*
 * Builds encoded sound files in memory from float samples, so that decoders can be tested against
 * sounds whose length, pitch and tags are known. Samples are interleaved, and a frame is one
 * sample for each channel. For Opus, the header pages come first, then the encoded packets, one to
 * a page, all through a single OggWriter whose page counter runs on from headers to audio.
 * OpusPackets and OggWriter can also be used on their own to lay packets on pages differently.
 * FLAC goes through native function pointers and a temporary file, which is read back and deleted.
 */
using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;
using Concentus;
using Concentus.Enums;

namespace Engine.Tests.Audio;

/// <summary>
/// Sound files made in the tests: Ogg Opus through Concentus's encoder and an Ogg page writer of the tests' own, FLAC
/// through the system's libFLAC encoder (null where libFLAC is missing), and tones to put in them.
/// </summary>
internal static unsafe class SoundFileBytes
{
    /// <summary>
    /// Each channel sounds its own multiple of the pitch, so swapped or merged channels can be told
    /// apart: at 440 Hz the first channel has 440 and the second 880. A part of a frame is dropped
    /// from the length.
    /// </summary>
    public static float[] Tone(double seconds, int channels, int rate, double hz = 440, float level = 0.5f)
    {
        var frames = (int)(seconds * rate);
        var samples = new float[frames * channels];
        for (var i = 0; i < frames; i++)
            for (var c = 0; c < channels; c++)
                samples[i * channels + c] = level * MathF.Sin((float)(2 * Math.PI * hz * (c + 1) * i / rate));
        return samples;
    }

    /// <summary>Ogg Opus at 48 kHz, 20 ms packets, with a TITLE tag when given.</summary>
    public static byte[] Opus(float[] samples, int channels, string? title = null, int preSkip = 312)
    {
        var ogg = OpusHeaders(channels, preSkip, title);
        var frames = samples.Length / channels;
        var packets = OpusPackets(samples, channels, preSkip);
        // A granule position counts frames at 48 kHz up to the end of the page, pre-skip included.
        // The last one gives the true end instead of a multiple of 960, which tells a decoder how
        // much padding to drop. For 72000 frames and a pre-skip of 312 there are 76 packets
        // holding 72960 frames, but the last page says 72312, and 72312 - 312 gives 72000 again.
        for (var p = 0; p < packets.Count; p++)
        {
            var last = p == packets.Count - 1;
            var granule = last ? preSkip + frames : (long)(p + 1) * 960;
            ogg.Page([packets[p]], granule, first: false, last: last);
        }
        return ogg.ToArray();
    }

    /// <summary>An Ogg stream begun with the OpusHead and OpusTags pages.</summary>
    public static OggWriter OpusHeaders(int channels, int preSkip, string? title = null)
    {
        var ogg = new OggWriter();
        // The fixed 19-byte header: magic, version, channels, pre-skip, input rate, then gain and
        // mapping family, both left zero. Family 0 allows only one or two channels.
        var head = new byte[19];
        Encoding.ASCII.GetBytes("OpusHead").CopyTo(head, 0);
        head[8] = 1;
        head[9] = (byte)channels;
        BinaryPrimitives.WriteUInt16LittleEndian(head.AsSpan(10), (ushort)preSkip);
        BinaryPrimitives.WriteUInt32LittleEndian(head.AsSpan(12), 48000);
        // The header packets each get a page of their own with granule position 0, as Ogg Opus
        // requires, before any audio page.
        ogg.Page([head], 0, first: true, last: false);
        ogg.Page([VorbisComment("OpusTags", title)], 0, first: false, last: false);
        return ogg;
    }

    /// <summary>
    /// Opus packets of <paramref name="frame"/> frames for the samples behind <paramref name="preSkip"/> frames of
    /// silence, the last one filled out with silence; at a constant <paramref name="cbr"/> bit rate when given.
    /// </summary>
    public static List<byte[]> OpusPackets(float[] samples, int channels, int preSkip, int frame = 960, int? cbr = null)
    {
        // One encoder takes all the packets in order, because each packet depends on the state
        // left by the one before.
        var encoder = OpusCodecFactory.CreateEncoder(48000, channels, OpusApplication.OPUS_APPLICATION_AUDIO);
        if (cbr is { } bitrate)
        {
            encoder.UseVBR = false;
            encoder.Bitrate = bitrate;
        }
        var frames = samples.Length / channels;
        // Rounds up to whole packets and always leaves at least one silent frame at the end. 72000
        // + 312 + 960 frames make 76 packets of 960; a sum that is already a multiple of 960 gets
        // one more packet.
        var padded = new float[(frames + preSkip + frame) / frame * frame * channels];
        Array.Copy(samples, 0, padded, preSkip * channels, samples.Length);
        var packet = new byte[4000];
        var packets = new List<byte[]>();
        for (var at = 0; at < padded.Length; at += frame * channels)
        {
            var n = encoder.Encode(padded.AsSpan(at, frame * channels), frame, packet, packet.Length);
            // The range makes a new array, so the next round can reuse the buffer without changing
            // packets already in the list.
            packets.Add(packet[..n]);
        }
        return packets;
    }

    /// <summary>
    /// Lays out the magic, the vendor string, the number of comments and then each comment, with
    /// every length a little-endian 32-bit count of bytes, not characters. A null title gives a
    /// count of zero and nothing after it.
    /// </summary>
    public static byte[] VorbisComment(string magic, string? title)
    {
        var body = new MemoryStream();
        body.Write(Encoding.ASCII.GetBytes(magic));
        var vendor = Encoding.UTF8.GetBytes("tests");
        Span<byte> n = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(n, (uint)vendor.Length);
        body.Write(n);
        body.Write(vendor);
        var comments = title is null ? Array.Empty<byte[]>() : [Encoding.UTF8.GetBytes("TITLE=" + title)];
        BinaryPrimitives.WriteUInt32LittleEndian(n, (uint)comments.Length);
        body.Write(n);
        foreach (var c in comments)
        {
            BinaryPrimitives.WriteUInt32LittleEndian(n, (uint)c.Length);
            body.Write(n);
            body.Write(c);
        }
        return body.ToArray();
    }

    /// <summary>FLAC through libFLAC's encoder, 16-bit unless told; null where libFLAC is not installed.</summary>
    public static byte[]? Flac(float[] samples, int channels, int rate, int bits = 16)
    {
        // Tries the library names in turn and keeps the first that loads. Callers must handle the
        // null.
        if (!NativeLibrary.TryLoad("libFLAC.so.12", out var lib) && !NativeLibrary.TryLoad("libFLAC.so.14", out lib) && !NativeLibrary.TryLoad("libFLAC.so.8", out lib))
            return null;
        // The signatures must match libFLAC's C functions exactly, since nothing checks them at
        // the call. The encoder is an opaque pointer and FLAC's booleans are ints.
        var make = (delegate* unmanaged<nint>)NativeLibrary.GetExport(lib, "FLAC__stream_encoder_new");
        var setChannels = (delegate* unmanaged<nint, uint, int>)NativeLibrary.GetExport(lib, "FLAC__stream_encoder_set_channels");
        var setBits = (delegate* unmanaged<nint, uint, int>)NativeLibrary.GetExport(lib, "FLAC__stream_encoder_set_bits_per_sample");
        var setRate = (delegate* unmanaged<nint, uint, int>)NativeLibrary.GetExport(lib, "FLAC__stream_encoder_set_sample_rate");
        var setSubset = (delegate* unmanaged<nint, int, int>)NativeLibrary.GetExport(lib, "FLAC__stream_encoder_set_streamable_subset");
        var initFile = (delegate* unmanaged<nint, byte*, nint, nint, int>)NativeLibrary.GetExport(lib, "FLAC__stream_encoder_init_file");
        var process = (delegate* unmanaged<nint, int*, uint, int>)NativeLibrary.GetExport(lib, "FLAC__stream_encoder_process_interleaved");
        var finish = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(lib, "FLAC__stream_encoder_finish");
        var delete = (delegate* unmanaged<nint, void>)NativeLibrary.GetExport(lib, "FLAC__stream_encoder_delete");
        var path = Path.Combine(Path.GetTempPath(), $"sb-flac-{Guid.NewGuid():N}.flac");
        var encoder = make();
        try
        {
            // The settings must come before the encoder is started; libFLAC refuses them
            // afterwards.
            setChannels(encoder, (uint)channels);
            setBits(encoder, (uint)bits);
            setRate(encoder, (uint)rate);
            // Fewer than 8 bits a sample is valid FLAC but outside its streamable subset.
            if (bits < 8) setSubset(encoder, 0);
            // C reads the path up to a zero byte, which a .NET string's bytes do not end with.
            var name = Encoding.UTF8.GetBytes(path + "\0");
            fixed (byte* p = name)
                if (initFile(encoder, p, 0, 0) != 0) throw new InvalidOperationException("libFLAC's encoder did not start");
            // The largest sample value: 32767 at 16 bits, 127 at 8. The long shift keeps 32 bits
            // from overflowing. Scaling is symmetric, so -1 becomes -32767, and 0.5 at 16 bits is
            // 16383.5, rounded to the even 16384.
            var most = (1L << (bits - 1)) - 1;
            var ints = samples.Select(s => (int)Math.Round(Math.Clamp(s, -1.0, 1.0) * most)).ToArray();
            // The count passed is frames, not single samples, and the array stays pinned while
            // native code reads it.
            fixed (int* p = ints)
                if (process(encoder, p, (uint)(ints.Length / channels)) == 0) throw new InvalidOperationException("libFLAC's encoder failed");
            // Writes the last block, completes the stream header and closes the file, so it must
            // come before the file is read.
            finish(encoder);
            return File.ReadAllBytes(path);
        }
        finally
        {
            // Runs after a failure too. The encoder goes first because it may still have the file
            // open.
            delete(encoder);
            File.Delete(path);
        }
    }

    /// <summary>Ogg pages, one packet or more each, with their checksums.</summary>
    internal sealed class OggWriter
    {
        private readonly MemoryStream output = new();
        /// <summary>
        /// Shared by Page and Laid, so numbers run without a gap when header pages are followed by
        /// laid ones.
        /// </summary>
        private int sequence;

        /// <summary>
        /// Writes whole packets on one page, never splitting one. Their lacing values together must
        /// number at most 255, since the count is stored in a single byte.
        /// </summary>
        public void Page(byte[][] packets, long granule, bool first, bool last, int serial = 0x5eed)
        {
            var lacing = new List<byte>();
            foreach (var p in packets)
            {
                var n = p.Length;
                // A packet's length is a run of 255s ended by a smaller value: 600 bytes give 255,
                // 255, 90. An exact multiple needs a closing zero, so 255 bytes give 255, 0;
                // without it the packet would seem to go on.
                while (n >= 255)
                {
                    lacing.Add(255);
                    n -= 255;
                }
                lacing.Add((byte)n);
            }
            var page = new byte[27 + lacing.Count + packets.Sum(p => p.Length)];
            Encoding.ASCII.GetBytes("OggS").CopyTo(page, 0);
            // Flag 2 marks the stream's first page and 4 its last.
            page[5] = (byte)((first ? 2 : 0) | (last ? 4 : 0));
            BinaryPrimitives.WriteInt64LittleEndian(page.AsSpan(6), granule);
            BinaryPrimitives.WriteInt32LittleEndian(page.AsSpan(14), serial);
            BinaryPrimitives.WriteInt32LittleEndian(page.AsSpan(18), sequence++);
            page[26] = (byte)lacing.Count;
            lacing.ToArray().CopyTo(page, 27);
            var at = 27 + lacing.Count;
            foreach (var p in packets)
            {
                p.CopyTo(page, at);
                at += p.Length;
            }
            // The checksum covers the whole page with its own field still zero, so it is computed
            // last.
            BinaryPrimitives.WriteUInt32LittleEndian(page.AsSpan(22), Crc(page));
            output.Write(page);
        }

        /// <summary>
        /// Packets laid on pages of at most <paramref name="segments"/> lacing values each, a packet split across pages
        /// where it does not fit (the next page marked as continuing it); each page carries the granule position of the
        /// last packet that ends on it, or -1 when none does, and the last page ends the stream.
        /// </summary>
        public void Laid(IReadOnlyList<byte[]> packets, IReadOnlyList<long> granules, int segments)
        {
            // Cuts the packets into pieces of one lacing value each. Only a piece under 255 bytes
            // ends a packet, so 510 bytes give 255, 255 and an empty piece. Granules must have an
            // entry for each packet, and segments must be from 1 to 255.
            var pieces = new List<(byte[] Packet, int From, int Length, bool Ends, long Granule)>();
            for (var p = 0; p < packets.Count; p++)
            {
                var n = packets[p].Length;
                for (var at = 0; ; at += 255)
                {
                    var length = Math.Min(255, n - at);
                    var ends = length < 255;
                    pieces.Add((packets[p], at, length, ends, granules[p]));
                    if (ends) break;
                }
            }
            var continued = false;
            for (var from = 0; from < pieces.Count; from += segments)
            {
                var page = pieces.Skip(from).Take(segments).ToList();
                // With no packet ending here, LastOrDefault gives a default tuple whose Packet is
                // null, hence the pattern. With two segments a page, a 600-byte packet fills one
                // page marked -1, and its last 90 bytes open the next, which carries the granule.
                var granule = page.LastOrDefault(x => x.Ends) is { Packet: not null } done ? done.Granule : -1;
                var bytes = new byte[27 + page.Count + page.Sum(x => x.Length)];
                Encoding.ASCII.GetBytes("OggS").CopyTo(bytes, 0);
                // Flag 1 marks a continued packet and 4 the last page. The first-page flag is
                // never set here, so header pages must be written before.
                bytes[5] = (byte)((continued ? 1 : 0) | (from + segments >= pieces.Count ? 4 : 0));
                BinaryPrimitives.WriteInt64LittleEndian(bytes.AsSpan(6), granule);
                // The same serial as Page's default, which keeps these pages in one stream with
                // the headers.
                BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(14), 0x5eed);
                BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(18), sequence++);
                bytes[26] = (byte)page.Count;
                var body = 27 + page.Count;
                for (var i = 0; i < page.Count; i++)
                {
                    bytes[27 + i] = (byte)page[i].Length;
                    page[i].Packet.AsSpan(page[i].From, page[i].Length).CopyTo(bytes.AsSpan(body));
                    body += page[i].Length;
                }
                BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(22), Crc(bytes));
                output.Write(bytes);
                continued = !page[^1].Ends;
            }
        }

        /// <summary>
        /// Adds bytes just as given, with no page header, checksum or sequence number.
        /// </summary>
        public void Raw(ReadOnlySpan<byte> bytes) => output.Write(bytes);

        public byte[] ToArray() => output.ToArray();

        /// <summary>
        /// Ogg's CRC-32 takes the highest bit first, starts at zero and has no final inversion, so
        /// the common zlib CRC-32 does not match it. The single byte 1 is shifted up to the top bit
        /// in seven steps, and the eighth leaves the polynomial itself, 0x04C11DB7.
        /// </summary>
        internal static uint Crc(byte[] data)
        {
            uint crc = 0;
            foreach (var b in data)
            {
                crc ^= (uint)b << 24;
                for (var i = 0; i < 8; i++) crc = (crc & 0x80000000) != 0 ? crc << 1 ^ 0x04C11DB7 : crc << 1;
            }
            return crc;
        }
    }
}
