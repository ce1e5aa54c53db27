/*
 * Binds libFLAC's stream decoder at run time, so that a machine without it fails only when FLAC is
 * asked for. The first use of Missing or Get runs Load, which tries the library names in turn and
 * fills one Exports with function pointers. Lazy keeps that result for the life of the process, a
 * null included, so a library installed later is found only after a restart. Callers can ask
 * Missing first, or call Get and handle its exception.
 */
using System.Runtime.InteropServices;

namespace Engine.Audio;

/// <summary>
/// The few functions of the system's libFLAC that decoding a stream needs, found when first used (Debian: libflac12;
/// other releases name the library .so.14 or .so.8). No managed FLAC decoder is among the packages served here, and
/// libFLAC is the reference decoder every desktop already has.
/// </summary>
internal static unsafe class LibFlac
{
    /// <summary>
    /// Tried in this order; the first library that has all the functions wins.
    /// </summary>
    private static readonly string[] names = ["libFLAC.so.12", "libFLAC.so.14", "libFLAC.so.8", "libFLAC.so", "libFLAC.dylib", "FLAC.dll", "libFLAC.dll"];
    private static readonly Lazy<Exports?> exports = new(Load);

    /// <summary>Why FLAC cannot be decoded on this machine; null when it can.</summary>
    public static string? Missing => exports.Value is null ? "the system's FLAC library (libFLAC; Debian: libflac12) is not installed" : null;

    /// <summary>
    /// Throws InvalidDataException with the text of Missing when no library could be bound.
    /// </summary>
    public static Exports Get() => exports.Value ?? throw new InvalidDataException(Missing);

    private static Exports? Load()
    {
        foreach (var name in names)
        {
            // TryLoad returns false for a name it cannot load, so the loop moves on without an
            // exception.
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            try
            {
                // GetExport throws when a function is absent, so an Exports is returned complete
                // or not at all. The library stays loaded afterwards, as the pointers lead into
                // its code.
                return new Exports
                {
                    New = (delegate* unmanaged<nint>)NativeLibrary.GetExport(lib, "FLAC__stream_decoder_new"),
                    Delete = (delegate* unmanaged<nint, void>)NativeLibrary.GetExport(lib, "FLAC__stream_decoder_delete"),
                    InitStream = (delegate* unmanaged<nint, nint, nint, nint, nint, nint, nint, nint, nint, nint, int>)NativeLibrary.GetExport(lib, "FLAC__stream_decoder_init_stream"),
                    ProcessSingle = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(lib, "FLAC__stream_decoder_process_single"),
                    ProcessMetadata = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(lib, "FLAC__stream_decoder_process_until_end_of_metadata"),
                    GetState = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(lib, "FLAC__stream_decoder_get_state"),
                    GetChannels = (delegate* unmanaged<nint, uint>)NativeLibrary.GetExport(lib, "FLAC__stream_decoder_get_channels"),
                    GetSampleRate = (delegate* unmanaged<nint, uint>)NativeLibrary.GetExport(lib, "FLAC__stream_decoder_get_sample_rate"),
                    GetBitsPerSample = (delegate* unmanaged<nint, uint>)NativeLibrary.GetExport(lib, "FLAC__stream_decoder_get_bits_per_sample"),
                    Finish = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(lib, "FLAC__stream_decoder_finish"),
                    GetTotalSamples = (delegate* unmanaged<nint, ulong>)NativeLibrary.GetExport(lib, "FLAC__stream_decoder_get_total_samples"),
                    SeekAbsolute = (delegate* unmanaged<nint, ulong, int>)NativeLibrary.GetExport(lib, "FLAC__stream_decoder_seek_absolute"),
                };
            }
            catch (EntryPointNotFoundException)
            {
                // Nothing keeps a pointer into this library, so it can be unloaded before the next
                // name is tried.
                NativeLibrary.Free(lib);
            }
        }
        return null;
    }

    internal sealed class Exports
    {
        /// <summary>
        /// Nothing checks these signatures against the library: a wrong width or count corrupts the
        /// call. Pointers travel as nint, libFLAC's booleans and enums as int; InitStream takes the
        /// decoder, eight callbacks and the client data.
        /// </summary>
        public delegate* unmanaged<nint> New;
        public delegate* unmanaged<nint, void> Delete;
        public delegate* unmanaged<nint, nint, nint, nint, nint, nint, nint, nint, nint, nint, int> InitStream;
        public delegate* unmanaged<nint, int> ProcessSingle;
        public delegate* unmanaged<nint, int> ProcessMetadata;
        public delegate* unmanaged<nint, int> GetState;
        public delegate* unmanaged<nint, uint> GetChannels;
        public delegate* unmanaged<nint, uint> GetSampleRate;
        public delegate* unmanaged<nint, uint> GetBitsPerSample;
        public delegate* unmanaged<nint, int> Finish;
        public delegate* unmanaged<nint, ulong> GetTotalSamples;
        public delegate* unmanaged<nint, ulong, int> SeekAbsolute;
    }
}
