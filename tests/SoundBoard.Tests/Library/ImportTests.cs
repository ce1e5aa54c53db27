/*
 * Feeds real files in a temporary folder to a LibraryImporter and checks the summary it returns,
 * the files left in the library and what a reopened store reads back. Import is called directly
 * and returns when the whole drop is done, so no board or frames are needed. Make and Wav produce
 * the sources, from small tones to huge sparse files, and Fixture finds recorded ones in the
 * source tree. The OpenPart hook and the progress callback let tests bring about a full disk or a
 * cancel at a chosen moment.
 */
using System.Text;
using Engine.Tests.Audio;

namespace SoundBoard.Tests.Library;

/// <summary>
/// An import takes the good files of a drop, skips the rest with one reason each in a summary, never half-adds a
/// file, keeps one copy of the same content, walks folders without looping, and stops cleanly on a full disk or a cancel.
/// </summary>
public class ImportTests
{
    /// <summary>
    /// At the default half second this is 11025 samples of two bytes, so 22050 bytes of sound after
    /// a 44-byte header.
    /// </summary>
    private static byte[] Wav(double seconds = 0.5, int channels = 1) => WavBytes.Encode(SoundFileBytes.Tone(seconds, channels, 22050), channels, 22050, 16);

    /// <summary>
    /// Climbs from the folder of the test binaries towards the root until some parent holds the
    /// file under tests, so it does not depend on the build's output path. It throws when no parent
    /// has it.
    /// </summary>
    private static byte[] Fixture(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var p = Path.Combine(dir.FullName, "tests", "Engine.Tests", "Audio", "fixtures", name);
            if (File.Exists(p)) return File.ReadAllBytes(p);
        }
        throw new FileNotFoundException(name);
    }

    /// <summary>
    /// The reasons are compared as whole texts. For cut.wav the first 11025 bytes are kept, and
    /// less the 44 of the header that leaves 10981 of the 22050 claimed.
    /// </summary>
    public static TheoryData<string, string, string?> Files => new()
    {
        // file, what it holds, why it is skipped (null: added)
        { "tone.wav", "wav", null },
        { "tone.opus", "opus", null },
        { "tone.flac", "flac", null },
        { "tone.ogg", "ogg", null },
        { "tone.mp3", "mp3", null },
        { "named wrong.txt", "wav", null },
        { "cut.wav", "cut wav", "damaged (the data chunk claims 22050 bytes but only 10981 follow (truncated file?))" },
        { "x.aiff", "aiff", "format not supported" },
        { "y.mp3", "text", "not an audio file" },
        { "empty.wav", "", "not an audio file" },
        { "huge.wav", "sparse 600 MiB", "larger than 512 MiB" },
        { "long.wav", "13 hours", "longer than 12 hours" },
    };

    /// <summary>
    /// The two big kinds are written straight to disk and return early; the others are built in
    /// memory. The 13 hours make 46.8 million one-byte samples, far below 512 MiB, so that only the
    /// length can be the reason for the refusal.
    /// </summary>
    private static void Make(LibraryFolder folder, string name, string kind)
    {
        var path = Path.Combine(folder.Source, name);
        switch (kind)
        {
            case "sparse 600 MiB":
                using (var f = File.Create(path)) f.SetLength(600L << 20);
                return;
            case "13 hours":
                // Sparse 8-bit mono at 1 kHz: 47 MB that take no time to make.
                LongWav.Write(path, 13L * 3600 * 1000, 1, 1000, sparse: true, eightBits: true);
                return;
        }
        // The FLAC encoder may give null, and then the case imports WAV bytes under a .flac name,
        // which still have to be added.
        File.WriteAllBytes(path, kind switch
        {
            "wav" => Wav(),
            "opus" => SoundFileBytes.Opus(SoundFileBytes.Tone(0.5, 2, 48000), 2, "Opus tone"),
            "flac" => SoundFileBytes.Flac(SoundFileBytes.Tone(0.5, 1, 44100), 1, 44100) ?? Wav(),
            "ogg" => Fixture("tone1k-44k1-stereo.ogg"),
            "mp3" => Fixture("tone1k-44k1-mono.mp3"),
            "cut wav" => Wav()[..11025],
            "aiff" => Encoding.ASCII.GetBytes("FORM\0\0\0\u0040AIFFCOMM and so on"),
            "text" => Encoding.UTF8.GetBytes("a list of things to buy"),
            _ => [],
        });
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void Each_file_is_added_whole_or_skipped_with_its_reason_leaving_nothing(string name, string kind, string? reason)
    {
        using var folder = new LibraryFolder();
        Make(folder, name, kind);
        using var store = folder.Open();
        var summary = new LibraryImporter(store, folder.Log).Import([Path.Combine(folder.Source, name)]);

        if (reason is null)
        {
            var sound = Assert.Single(summary.Added);
            Assert.Empty(summary.Skipped);
            // The library folder holds this one file only, so no partial copy stayed beside it.
            Assert.Equal([Path.GetFileName(sound.file)], folder.LibraryFiles());
            Assert.Equal(name, sound.source);
            // The tones last about half a second; the margin allows for compressed formats that
            // pad or trim the ends.
            Assert.InRange(sound.length, 0.4, 0.6);
            // Some peak must rise above 30, so the outline was taken from the sound and is not
            // flat.
            Assert.Contains(sound.peaks, p => p > 30);
            Assert.Equal("1 added", summary.Text);
        }
        else
        {
            Assert.Empty(summary.Added);
            Assert.Equal([(name, reason)], summary.Skipped);
            Assert.Equal($"0 added, 1 skipped: {name}: {reason}", summary.Text);
            Assert.Empty(folder.LibraryFiles());
        }
        // Reads the folder afresh, so a skipped file must have left no entry in the stored list
        // either.
        using var reopened = folder.Open();
        Assert.Equal(reason is null ? 1 : 0, reopened.Count);
    }

    [Fact]
    public void The_title_comes_from_the_tags_else_from_the_file_name()
    {
        using var folder = new LibraryFolder();
        Make(folder, "a.opus", "opus");
        Make(folder, "Big Laugh.wav", "wav");
        using var store = folder.Open();
        var summary = new LibraryImporter(store, folder.Log).Import([folder.Source]);
        // The Opus file carries the tag "Opus tone", which wins over its name "a". The WAV has no
        // title tag, so its name without the extension is used.
        Assert.Equal(["Opus tone", "Big Laugh"], summary.Added.Select(s => s.Title));
    }

    [Fact]
    public void The_same_content_twice_is_one_sound_in_one_import_or_across_imports()
    {
        using var folder = new LibraryFolder();
        var bytes = Wav();
        folder.Put("one.wav", bytes);
        folder.Put("sub/copy of one.wav", bytes);
        using var store = folder.Open();
        var importer = new LibraryImporter(store, folder.Log);

        var first = importer.Import([folder.Source]);
        Assert.Equal("1 added, 1 skipped: copy of one.wav: already in the library", first.Text);
        // With the first source gone, the second import can only find the match in the library
        // itself.
        File.Delete(Path.Combine(folder.Source, "one.wav"));
        var again = importer.Import([Path.Combine(folder.Source, "sub", "copy of one.wav")]);
        Assert.Equal("0 added, 1 skipped: copy of one.wav: already in the library", again.Text);
        Assert.Single(folder.LibraryFiles());
        // The original is gone; the library's copy plays on.
        Assert.Null(store.Problem(store.Sounds[0]));
    }

    [Fact]
    public void Folders_are_walked_through_links_without_going_round_a_cycle()
    {
        using var folder = new LibraryFolder();
        folder.Put("a/1.wav", Wav(0.5));
        folder.Put("a/b/2.wav", Wav(0.6));
        folder.Put("c/3.wav", Wav(0.7));
        // This link leads back to its own ancestor, which makes the cycle; the next leads to the
        // same folder by a second way.
        Directory.CreateSymbolicLink(Path.Combine(folder.Source, "a", "b", "back up"), Path.Combine(folder.Source, "a"));
        Directory.CreateSymbolicLink(Path.Combine(folder.Source, "c", "to a"), Path.Combine(folder.Source, "a"));
        using var store = folder.Open();
        var summary = new LibraryImporter(store, folder.Log).Import([folder.Source]);
        Assert.Equal(["1", "2", "3"], summary.Added.Select(s => s.Title).Order());
        // The three files differ in length and so in content. A folder walked twice would offer
        // them again and they would be skipped as already in the library, so an empty list proves
        // one visit.
        Assert.Empty(summary.Skipped);
    }

    [Fact]
    public void A_full_disk_stops_the_import_keeping_the_sounds_before_and_no_part_of_the_one_at_fault()
    {
        using var folder = new LibraryFolder();
        // Lengths from 0.3 to 0.8 s keep the six contents distinct, so none is skipped as a copy.
        for (var i = 0; i < 6; i++) folder.Put($"{i}.wav", Wav(0.3 + i * 0.1));
        using var store = folder.Open();
        var copies = 0;
        // The counter is raised with Interlocked because copies open on several threads. The room
        // of 4096 bytes is less than the smallest file, about 13 KB, so the third copy fails
        // whichever file it is.
        var importer = new LibraryImporter(store, folder.Log)
        {
            // The third copy finds the disk full, whichever file it is (they are copied side by side).
            OpenPart = p => Interlocked.Increment(ref copies) == 3 ? new FullDiskStream(File.Create(p), room: 4096) : File.Create(p),
        };
        var summary = importer.Import([folder.Source]);

        Assert.Equal("the disk is full", summary.Stopped);
        // How many are kept depends on which file met the full disk: if 0.wav did, none is.
        Assert.InRange(summary.Added.Count, 0, 5);
        // The sounds before the file at fault are whole and listed; nothing after it or of it is left.
        Assert.Equal(summary.Added.Select(s => Path.GetFileName(s.file)).Order(), folder.LibraryFiles().Order());
        var titles = summary.Added.Select(s => int.Parse(s.Title)).ToList();
        // The titles must run from 0 without a gap. If 3.wav fails, 0 to 2 are kept, and 4.wav
        // goes even if its copy was complete.
        Assert.Equal(Enumerable.Range(0, titles.Count), titles);
        using var reopened = folder.Open();
        Assert.Equal(titles.Count, reopened.Count);
    }

    [Fact]
    public void Cancel_stops_between_files_and_keeps_what_was_added()
    {
        using var folder = new LibraryFolder();
        for (var i = 0; i < 5; i++) folder.Put($"{i}.wav", Wav(0.3 + i * 0.1));
        using var store = folder.Open();
        using var cancel = new CancellationTokenSource();
        var summary = new LibraryImporter(store, folder.Log).Import([folder.Source], p =>
        {
            // Walking reports are passed over, so the cancel comes only when two files are done,
            // and the third must not be added.
            if (!p.Walking && p.Done == 2) cancel.Cancel();
        }, cancel.Token);
        Assert.Equal("2 added (stopped: cancelled)", summary.Text);
        Assert.Equal(2, folder.LibraryFiles().Length);
        using var reopened = folder.Open();
        Assert.Equal(2, reopened.Count);
    }

    [Fact]
    public void The_summary_names_the_first_few_skipped_files_and_counts_the_rest()
    {
        // Built directly from eight made-up entries: the text names five and counts the other
        // three.
        var skipped = Enumerable.Range(1, 8).Select(i => ($"{i}.txt", "not an audio file")).ToList();
        var summary = new ImportSummary([], skipped, null);
        Assert.Equal("0 added, 8 skipped: 1.txt: not an audio file; 2.txt: not an audio file; 3.txt: not an audio file; 4.txt: not an audio file; 5.txt: not an audio file; and 3 more", summary.Text);
    }

    /// <summary>A file on a disk with <c>room</c> bytes left: the write past it fails as a full disk does.</summary>
    private sealed class FullDiskStream(Stream inner, long room) : Stream
    {
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => throw new NotSupportedException(); }
        public override void Flush() => inner.Flush();
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count)
        {
            // Tested before anything is passed on, so a write that does not fit fails whole. With
            // 4000 of 4096 bytes used, a write of 96 still passes and one of 97 throws.
            if (inner.Length + count > room) throw new IOException("No space left on device", 28);
            inner.Write(buffer, offset, count);
        }

        protected override void Dispose(bool disposing)
        {
            // Closes the real file under it as well, so that the importer can delete the part it
            // leaves.
            if (disposing) inner.Dispose();
            base.Dispose(disposing);
        }
    }
}
