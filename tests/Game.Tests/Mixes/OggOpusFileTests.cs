/*
 * Writes a chord through OggOpusFile, then takes the finished file apart without the writer's
 * help. ReadPages splits the bytes into pages and packets and checks each page's CRC, and Decode
 * builds on it to turn the audio packets back into samples. The main test compares page order,
 * flags, positions, headers and tags with what was written, then the decoded sound with the input.
 * A second test aborts a file and expects an empty folder. Each case writes to a temporary folder
 * that Dispose deletes.
 */
using System.Buffers.Binary;
using System.Text;
using Concentus;
using GrooveSquad.Engine.Audio;
using GrooveSquad.Game.Data.Character;
using GrooveSquad.Game.Mixes;

namespace GrooveSquad.Game.Tests.Mixes;

/// <summary>
/// The Ogg Opus writer read back by a reader of its own (pages, CRC, headers) and decoded by the codec library:
/// the stream is well formed, and it decodes to the frames written, to the sample.
/// </summary>
public sealed class OggOpusFileTests : IDisposable
{
    private const int Rate = AudioMixer.SampleRate;
    private readonly string _folder = Directory.CreateTempSubdirectory("gs-opus-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Packets holds the packets that end on this page; one that began on an earlier page is listed
    /// where it ends.
    /// </summary>
    internal sealed record Page(byte Flags, long Granule, uint Serial, uint Sequence, List<byte[]> Packets);

    /// <summary>Every page of an Ogg file, its CRC checked bit by bit (not by the writer's table).</summary>
    internal static List<Page> ReadPages(byte[] file)
    {
        var pages = new List<Page>();
        int at = 0;
        // Bytes of a packet still unfinished at the end of a page wait here and are put in front
        // of the next page's first segment.
        byte[]? open = null;
        while (at < file.Length)
        {
            // The pattern must stand exactly where the previous page ended, so stray bytes between
            // pages fail here.
            Assert.True(file.AsSpan(at, 4).SequenceEqual("OggS"u8), $"no capture pattern at byte {at}");
            Assert.Equal(0, file[at + 4]);
            // A page is 27 fixed bytes, a table of segment lengths and the segments themselves.
            // With two segments of 255 and 10 bytes the body is 265 and the page 27 + 2 + 265 =
            // 294 bytes long.
            int segments = file[at + 26];
            int body = 0;
            for (int i = 0; i < segments; i++) body += file[at + 27 + i];
            int length = 27 + segments + body;
            var page = file.AsSpan(at, length).ToArray();
            uint stored = BinaryPrimitives.ReadUInt32LittleEndian(page.AsSpan(22));
            // The CRC is defined over the page with its own field set to zero. This is done on a
            // copy, so the file's bytes stay as they were read.
            page.AsSpan(22, 4).Clear();
            Assert.Equal(BitwiseCrc(page), stored);

            var packets = new List<byte[]>();
            int offset = at + 27 + segments;
            var current = new List<byte>(open ?? []);
            for (int i = 0; i < segments; i++)
            {
                int lace = file[at + 27 + i];
                current.AddRange(file.AsSpan(offset, lace).ToArray());
                offset += lace;
                // A length below 255 ends a packet, and 255 means more follows: 300 bytes are
                // stored as 255 and 45, and exactly 255 bytes as 255 and 0.
                if (lace < 255)
                {
                    packets.Add([.. current]);
                    current.Clear();
                }
            }
            open = current.Count > 0 ? [.. current] : null;
            pages.Add(new Page(file[at + 5], BinaryPrimitives.ReadInt64LittleEndian(file.AsSpan(at + 6)),
                BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(at + 14)), BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(at + 18)), packets));
            at += length;
        }
        // A packet left open after the last page would mean that the stream was cut short.
        Assert.Null(open);
        return pages;
    }

    /// <summary>
    /// Ogg's CRC takes the highest bit first, starts at zero and has no final inversion. The single
    /// byte 0x01 enters as 0x01000000, is shifted up to 0x80000000 in seven steps, and the eighth
    /// leaves 0x04C11DB7.
    /// </summary>
    private static uint BitwiseCrc(byte[] bytes)
    {
        uint crc = 0;
        foreach (byte b in bytes)
        {
            crc ^= (uint)b << 24;
            for (int k = 0; k < 8; k++) crc = (crc & 0x80000000u) != 0 ? (crc << 1) ^ 0x04C11DB7u : crc << 1;
        }
        return crc;
    }

    /// <summary>The file decoded as RFC 7845 says: the pre-skip dropped, the end trimmed to the last granule position.</summary>
    internal static float[] Decode(byte[] file)
    {
        var pages = ReadPages(file);
        int preSkip = BinaryPrimitives.ReadUInt16LittleEndian(pages[0].Packets[0].AsSpan(10));
        long end = pages[^1].Granule;
        var decoder = OpusCodecFactory.CreateDecoder(Rate, 2);
        var all = new List<float>();
        // 5760 frames are 120 ms at 48 kHz, the longest an Opus packet can be, so any packet fits.
        var frame = new float[5760 * 2];
        // The first two pages carry the head and the tags, which the decoder must not be given.
        foreach (var packet in pages.Skip(2).SelectMany(p => p.Packets))
        {
            int n = decoder.Decode(packet, frame, 5760, false);
            all.AddRange(frame.AsSpan(0, n * 2).ToArray());
        }
        Assert.True(all.Count / 2 >= end, "the packets hold fewer samples than the last granule position says");
        // The granule position counts the pre-skip too, so the sound is end - preSkip frames long,
        // and each frame is two floats.
        return all.Skip(preSkip * 2).Take((int)(end - preSkip) * 2).ToArray();
    }

    /// <summary>Signal to error, in dB, of <paramref name="decoded"/> against <paramref name="reference"/>.</summary>
    internal static double Snr(ReadOnlySpan<float> reference, ReadOnlySpan<float> decoded)
    {
        double signal = 0, error = 0;
        for (int i = 0; i < reference.Length; i++)
        {
            signal += reference[i] * (double)reference[i];
            double d = decoded[i] - (double)reference[i];
            error += d * d;
        }
        // 20 dB means an error with a hundredth of the signal's energy. Silence or an empty
        // reference gives no useful number, and decoded must be at least as long as reference.
        return 10 * Math.Log10(signal / error);
    }

    /// <summary>
    /// Left and right play different notes, so swapped or merged channels would show up as a large
    /// error.
    /// </summary>
    private static float[] Chord(int frames)
    {
        var samples = new float[frames * 2];
        for (int f = 0; f < frames; f++)
        {
            double t = f / (double)Rate;
            samples[f * 2] = (float)(0.3 * Math.Sin(2 * Math.PI * 220 * t) + 0.15 * Math.Sin(2 * Math.PI * 330 * t));
            samples[f * 2 + 1] = (float)(0.3 * Math.Sin(2 * Math.PI * 277 * t) + 0.1 * Math.Sin(2 * Math.PI * 554 * t));
        }
        return samples;
    }

    /// <summary>
    /// The lengths cover no sound at all, a single frame, both sides of a full 960-frame packet,
    /// and a long piece whose last packet is only partly filled.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(959)]
    [InlineData(960)]
    [InlineData(Rate * 3 + 17)]
    public void Pages_headers_and_granules_are_right_and_the_file_decodes_to_the_frames_written(int frames)
    {
        string path = Path.Combine(_folder, "chord.opus");
        var input = Chord(frames);
        int preSkip;
        using (var file = new OggOpusFile(path, new AudioTags("Sunday · Fête", ThemeEnum.Theme2, "export")))
        {
            // In uneven pieces, as the recording's writer hands them over.
            for (int at = 0; at < input.Length;)
            {
                // 777 frames do not divide evenly into packets of 960, so packets have to be put
                // together across calls. The factor two keeps left and right of a frame in the
                // same piece.
                int n = Math.Min(input.Length - at, 2 * 777);
                file.Write(input.AsSpan(at, n));
                at += n;
            }
            preSkip = file.PreSkip;
            Assert.Equal(path, file.Complete());
        }
        var bytes = File.ReadAllBytes(path);
        var pages = ReadPages(bytes);

        Assert.Equal(Enumerable.Range(0, pages.Count).Select(i => (uint)i), pages.Select(p => p.Sequence));
        Assert.Single(pages.Select(p => p.Serial).Distinct());
        Assert.Equal(0x02, pages[0].Flags);
        Assert.Equal(0x04, pages[^1].Flags);
        // Zero also rules out the flag for a continued packet, so none of these pages starts in
        // the middle of one.
        Assert.All(pages.Skip(1).SkipLast(1), p => Assert.Equal(0, p.Flags));
        Assert.Equal(preSkip + frames, pages[^1].Granule);
        // Positions only grow, and each audio page's is where its packets end (20 ms each), but for the trimmed last one.
        long packets = 0, before = 0;
        foreach (var page in pages.Skip(2))
        {
            packets += page.Packets.Count;
            Assert.True(page.Granule >= before);
            // Page is a record and compares by value, but the sequence numbers checked above tell
            // the pages apart. Only the last page may claim less than its packets hold, and by
            // less than one packet: a pre-skip of 312 and 960 frames would end at 1272, 648 short
            // of two packets.
            if (page != pages[^1]) Assert.Equal(packets * OggOpusFile.FrameSize, page.Granule);
            else Assert.InRange(packets * OggOpusFile.FrameSize - page.Granule, 0, OggOpusFile.FrameSize - 1);
            before = page.Granule;
        }

        var head = Assert.Single(pages[0].Packets);
        Assert.Equal(19, head.Length);
        Assert.True(head.AsSpan(0, 8).SequenceEqual("OpusHead"u8));
        Assert.Equal([1, 2], head[8..10]);
        Assert.Equal(preSkip, BinaryPrimitives.ReadUInt16LittleEndian(head.AsSpan(10)));
        Assert.InRange(preSkip, 1, 1000);
        Assert.Equal(48000u, BinaryPrimitives.ReadUInt32LittleEndian(head.AsSpan(12)));
        // The last three bytes are a two-byte output gain of zero and channel mapping family 0,
        // which is plain mono or stereo.
        Assert.Equal([0, 0, 0], head[16..19]);
        var tags = Assert.Single(pages[1].Packets);
        Assert.Equal(0, pages[1].Granule);
        Assert.True(tags.AsSpan(0, 8).SequenceEqual("OpusTags"u8));
        // The packet also holds binary length fields, which decode to odd characters; the searches
        // below only need the text between them.
        string comments = Encoding.UTF8.GetString(tags);
        Assert.Contains("TITLE=Sunday · Fête", comments);
        Assert.Contains("GROOVE_SQUAD_THEME=Theme2", comments);
        Assert.Contains("GROOVE_SQUAD_KIND=export", comments);
        Assert.Contains("ENCODER=Groove Squad", comments);

        var decoded = Decode(bytes);
        Assert.Equal(input.Length, decoded.Length);
        // Opus is lossy, so the sound is judged by its error and not sample by sample, and only
        // for the long piece.
        if (frames >= Rate) Assert.True(Snr(input, decoded) > 20, $"the chord decodes at {Snr(input, decoded):0.0} dB");
        Assert.Empty(Directory.GetFiles(_folder, "*.part"));
    }

    [Fact]
    public void A_write_that_fails_leaves_neither_file()
    {
        string path = Path.Combine(_folder, "full.opus");
        var file = new OggOpusFile(path, new AudioTags("Full", ThemeEnum.Theme1, "export"));
        file.Write(Chord(Rate));
        file.Abort();

        Assert.Empty(Directory.GetFiles(_folder));
        // An aborted file refuses further sound instead of starting again.
        Assert.Throws<ObjectDisposedException>(() => file.Write(Chord(10)));
    }
}
