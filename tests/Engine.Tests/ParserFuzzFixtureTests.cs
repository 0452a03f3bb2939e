using System.Runtime.CompilerServices;
using Kestrom.Engine.Audio;
using Kestrom.Engine.Persistence;

namespace Kestrom.Engine.Tests;

/// <summary>Inputs the fuzzer (fuzz/) found that the engine's parsers of outside data once mishandled.</summary>
public sealed class ParserFuzzFixtureTests
{
    private static string PathOf(string name, [CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, "Fixtures", "Fuzz", name);

    private static MemoryStream Open(string name) => new(File.ReadAllBytes(PathOf(name)), writable: false);

    public static readonly TheoryData<string> DamagedOgg = new()
    {
        // NVorbis' page reader indexed past its header buffer on a damaged page.
        "ogg-page-header-index-out-of-range.ogg",
        // NVorbis re-scanned bytes it had pushed back after a damaged page, forever: the loader froze.
        "ogg-page-rescan-never-ends.ogg",
        // A comment header whose count NVorbis allocated for before reading: an OutOfMemoryException, which
        // the clip loader (rightly) does not catch.
        "ogg-comment-count-asks-for-gigabytes.ogg",
        // The same, with empty packets before the comment header (NVorbis passes over them).
        "ogg-comment-header-after-empty-packets.ogg",
        // A setup header behind a run of empty packets whose codebook lengths never end: NVorbis read on forever.
        "ogg-setup-header-after-empty-packets.ogg",
    };

    public static readonly TheoryData<string> ForgedCodebooks = new()
    {
        // NVorbis sorted and allocated tables for every entry a 4 kB setup header claimed: seconds of work and
        // gigabytes, or an OutOfMemoryException.
        "ogg-codebook-entries-ask-for-gigabytes.ogg",
        // An ordered codebook of 7 million entries, within the reference decoder's limits, stated in a few bytes.
        "ogg-ordered-codebook-of-millions.ogg",
    };

    public static TheoryData<string> EveryRefusedOgg => [.. DamagedOgg, .. ForgedCodebooks];

    [Theory]
    [MemberData(nameof(DamagedOgg))]
    public void ADamagedOggStreamIsRejectedAsInvalidData(string file)
    {
        using var stream = Open(file);
        var error = Assert.Throws<InvalidDataException>(() => VorbisDecoder.Decode(stream));
        Assert.Contains("damaged", error.Message);
    }

    [Theory]
    [MemberData(nameof(EveryRefusedOgg))]
    public void AStreamedClipGoesThroughTheSameChecksAndIsRefusedWithALine(string file)
    {
        // Streamed music once handed NVorbis the raw stream: the same inputs froze the opener or ran it out of memory.
        using var log = new Kestrom.Engine.Tests.Audio.LogRecorder();
        var clip = StreamingAudioClip.Open(Open(file), "fixture", file, 48000, decoder: null);
        Assert.Null(clip);
        Assert.Single(log.Errors, e => e.Contains(file, StringComparison.Ordinal));
    }

    [Theory]
    [MemberData(nameof(ForgedCodebooks))]
    public void ACodebookClaimingMillionsOfEntriesIsRejectedBeforeNvorbisAllocatesForIt(string file)
    {
        using var stream = Open(file);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var error = Assert.Throws<InvalidDataException>(() => VorbisDecoder.Decode(stream));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Contains("codebook", error.Message);
        Assert.True(allocated < 16 << 20, $"{allocated} bytes allocated");
    }

    [Fact]
    public void DamagedAudioPacketsWithIntactPagesDecodeToAnEnd()
    {
        // Asking NVorbis for the stream's length, then cutting the last packet to the end-of-stream page's
        // granule position, left its read loop with a negative count to copy: it spun forever.
        using var stream = Open("ogg-read-loop-never-ends.ogg");
        var audio = VorbisDecoder.Decode(stream);
        Assert.InRange(audio.Frames, 1, 8192);
    }

    [Fact]
    public void APacketThatDecodesToNanBecomesSilence()
    {
        using var stream = Open("ogg-packet-decodes-to-nan.ogg");
        var audio = VorbisDecoder.Decode(stream);
        Assert.All(audio.Samples, s => Assert.True(float.IsFinite(s)));
    }

    [Fact]
    public void AForgedStreamLengthDoesNotSizeTheSampleBuffer()
    {
        // A 2.8 kB file whose last page claims 2^31 samples once made the decoder allocate 256 MB up front.
        using var stream = Open("ogg-forged-length.ogg");
        long before = GC.GetAllocatedBytesForCurrentThread();
        var audio = VorbisDecoder.Decode(stream);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.InRange(audio.Frames, 160, 8192);
        Assert.True(allocated < 16 << 20, $"{allocated} bytes allocated to decode {audio.Frames} frames");
    }

    [Fact]
    public void APreferencesFileWithAMalformedDeclarationIsSetAsideNotThrown()
    {
        // <?xml version="1.0utf-8"?>: XmlDocument rejects it with ArgumentException, which escaped the store.
        var dir = Path.Combine(Path.GetTempPath(), "kestrom-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var path = Path.Combine(dir, "preferences.xml");
            var bytes = File.ReadAllBytes(PathOf("preferences-malformed-declaration.xml"));
            File.WriteAllBytes(path, bytes);

            var store = new XmlFilePreferencesStore(path);

            Assert.False(store.HasKey("Settings"));
            Assert.NotNull(store.DamagedCopy);
            Assert.Equal(bytes, File.ReadAllBytes(store.DamagedCopy!));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
