/*
 * Turns the bytes of a whole Ogg Opus file into its length, title, theme and, on request, its
 * samples. Read walks the pages once to check them and gather packets, then takes the first packet
 * as the identification header, the second as the comments and the rest as audio. The length comes
 * from granule positions alone, so a caller that wants only the headers pays for no decoding.
 * Comments parses the tags, and Crc uses the same checksum routine as OggPageWriter. No state is
 * kept between calls.
 */
using System.Buffers.Binary;
using System.Text;
using Concentus;

namespace GrooveSquad.Game.Mixes;

/// <summary>
/// Reads a stereo Ogg Opus file (RFC 3533 pages, RFC 7845 headers) of one logical stream: every page's CRC is
/// checked, packets are joined across pages, and the audio is decoded at 48 kHz with the pre-skip dropped and the end
/// trimmed to the last granule position, as the writer of a game export or recording lays it out.
/// </summary>
public static class OggOpusReader
{
    /// <summary>
    /// Samples per channel in the longest Opus packet: 120 ms at 48 kHz is 5760. The decode buffer
    /// must hold that many for both channels.
    /// </summary>
    private const int MaxFrame = 5760;

    /// <summary>The headers and the length; <paramref name="decode"/> also gives the samples (interleaved 16-bit).</summary>
    /// <exception cref="InvalidDataException">The bytes are not such a file.</exception>
    public static (long Frames, string? Title, string? Theme, short[]? Pcm) Read(byte[] file, bool decode, long maxFrames)
    {
        var packets = new List<(int Page, byte[] Packet)>();
        // Stays -1 until a page gives a position; a stream that never does is refused below as
        // having no length.
        long lastGranule = -1;
        uint serial = 0;
        var partial = new List<byte>();
        int at = 0, page = 0;
        while (at < file.Length)
        {
            // The fixed part of a page header is 27 bytes, so this check must come before the
            // field reads that follow.
            if (file.Length - at < 27 || !file.AsSpan(at, 4).SequenceEqual("OggS"u8)) throw new InvalidDataException($"no Ogg page at byte {at}");
            if (file[at + 4] != 0) throw new InvalidDataException($"Ogg version {file[at + 4]} at byte {at}");
            byte flags = file[at + 5];
            long granule = BinaryPrimitives.ReadInt64LittleEndian(file.AsSpan(at + 6));
            uint pageSerial = BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(at + 14));
            uint sequence = BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(at + 18));
            uint crc = BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(at + 22));
            int segments = file[at + 26];
            if (file.Length - at < 27 + segments) throw new InvalidDataException($"the page at byte {at} is cut short");
            int body = 0;
            // The lacing values add up to the body size: 255, 255 and 10 give 520 bytes, and a
            // page of 27 + 3 + 520 = 550.
            for (int s = 0; s < segments; s++) body += file[at + 27 + s];
            int length = 27 + segments + body;
            if (file.Length - at < length) throw new InvalidDataException($"the page at byte {at} is cut short");
            if (page == 0) serial = pageSerial;
            else if (pageSerial != serial) throw new InvalidDataException("the file holds more than one stream");
            // Pages count up from 0, so a missing, repeated or swapped page shows here.
            if (sequence != page) throw new InvalidDataException($"page {page} is numbered {sequence}");
            if (Crc(file.AsSpan(at, length)) != crc) throw new InvalidDataException($"page {page} fails its CRC");
            if ((flags & 1) == 0 && partial.Count > 0) throw new InvalidDataException($"page {page} drops a packet begun before it");
            int offset = at + 27 + segments;
            for (int s = 0; s < segments; s++)
            {
                int lace = file[at + 27 + s];
                partial.AddRange(file.AsSpan(offset, lace).ToArray());
                offset += lace;
                // A value below 255 ends a packet, so one of 510 bytes is laced 255, 255, 0. When
                // a page ends on 255, the partial packet carries over to the next page.
                if (lace < 255)
                {
                    packets.Add((page, [.. partial]));
                    partial.Clear();
                }
            }
            // A granule of -1 marks a page on which no packet ends, so the earlier position
            // stands.
            if (granule != -1) lastGranule = granule;
            at += length;
            page++;
        }
        if (packets.Count < 2) throw new InvalidDataException("the Opus headers are missing");
        var head = packets[0].Packet;
        if (head.Length < 19 || !head.AsSpan(0, 8).SequenceEqual("OpusHead"u8)) throw new InvalidDataException("the first packet is not an Opus header");
        if (head[8] >> 4 != 0) throw new InvalidDataException($"Opus header version {head[8]} is not known");
        if (head[9] != 2) throw new InvalidDataException($"{head[9]} channels, not stereo");
        if (head[18] != 0) throw new InvalidDataException($"channel mapping {head[18]} is not the stereo one");
        int preSkip = BinaryPrimitives.ReadUInt16LittleEndian(head.AsSpan(10));
        var tags = packets[1].Packet;
        if (tags.Length < 8 || !tags.AsSpan(0, 8).SequenceEqual("OpusTags"u8)) throw new InvalidDataException("the second packet is not the Opus comments");
        var (title, theme) = Comments(tags);
        // Granule positions count the pre-skip too: a last granule of 48312 with a pre-skip of 312
        // leaves 48000 frames.
        long frames = lastGranule - preSkip;
        if (lastGranule < 0 || frames < 0) throw new InvalidDataException("the stream has no length");
        // Returned before the sample array is allocated; RecordingFile.Read turns the null samples
        // into its own message when it asked for decoding.
        if (frames > maxFrames) return (frames, title, theme, null);
        if (!decode) return (frames, title, theme, null);

        var decoder = OpusCodecFactory.CreateDecoder(48_000, 2);
        var pcm = new short[frames * 2];
        var frame = new short[MaxFrame * 2];
        long decoded = 0;
        for (int i = 2; i < packets.Count && decoded < frames + preSkip; i++)
        {
            int n;
            try
            {
                n = decoder.Decode(packets[i].Packet, frame, MaxFrame, false);
            }
            catch (Exception e) when (e is ArgumentException or IndexOutOfRangeException or InvalidOperationException)
            {
                throw new InvalidDataException($"packet {i} cannot be decoded: {e.Message}");
            }
            for (int k = 0; k < n; k++, decoded++)
            {
                // Position in the output: with a pre-skip of 312, decoded sample 312 lands on
                // frame 0. Samples before the start or past the end are dropped.
                long f = decoded - preSkip;
                if (f < 0 || f >= frames) continue;
                pcm[f * 2] = frame[k * 2];
                pcm[f * 2 + 1] = frame[k * 2 + 1];
            }
        }
        // Without this check the missing end would pass as silence, since the array starts as
        // zeros.
        if (decoded - preSkip < frames) throw new InvalidDataException("the packets hold fewer samples than the stream's length");
        return (frames, title, theme, pcm);
    }

    private static (string? Title, string? Theme) Comments(byte[] tags)
    {
        // Lengths are not checked one by one: a slice past the end or a size beyond int throws,
        // and the catch reports it as damaged comments.
        try
        {
            int at = 8;
            int vendor = checked((int)BinaryPrimitives.ReadUInt32LittleEndian(tags.AsSpan(at)));
            at += 4 + vendor;
            int count = checked((int)BinaryPrimitives.ReadUInt32LittleEndian(tags.AsSpan(at)));
            at += 4;
            string? title = null, theme = null;
            for (int i = 0; i < count; i++)
            {
                int length = checked((int)BinaryPrimitives.ReadUInt32LittleEndian(tags.AsSpan(at)));
                string comment = Encoding.UTF8.GetString(tags, at + 4, length);
                at += 4 + length;
                int eq = comment.IndexOf('=', StringComparison.Ordinal);
                // An entry with no name before its equals sign is skipped. Only the first sign
                // splits, so TITLE=a=b gives a=b, and a repeated key keeps its last value.
                if (eq <= 0) continue;
                string key = comment[..eq].ToUpperInvariant();
                if (key == "TITLE") title = comment[(eq + 1)..];
                else if (key == "GROOVE_SQUAD_THEME") theme = comment[(eq + 1)..];
            }
            return (title, theme);
        }
        catch (Exception e) when (e is ArgumentException or OverflowException or IndexOutOfRangeException)
        {
            throw new InvalidDataException("the Opus comments are damaged");
        }
    }

    // The page's CRC is computed with its own CRC field as zeros.
    private static uint Crc(ReadOnlySpan<byte> page)
    {
        // Zeroing happens on a copy, so the file's own bytes stay as they were read.
        var copy = page.ToArray();
        copy.AsSpan(22, 4).Clear();
        return OggPageWriter.Crc(copy);
    }
}
