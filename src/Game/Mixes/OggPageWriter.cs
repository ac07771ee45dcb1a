using System.Buffers.Binary;

namespace GrooveSquad.Game.Mixes;

/// <summary>
/// One logical Ogg bitstream (RFC 3533) written page by page: whole packets are gathered into a page (a packet
/// never spans pages here, as the game's packets are small) and a page goes out with its capture pattern, flags,
/// granule position, serial number, sequence number, lacing table and CRC.
/// </summary>
public sealed class OggPageWriter
{
    public const int MaxSegments = 255;
    private const int HeaderBytes = 27;
    private const byte FlagBeginning = 0x02, FlagEnd = 0x04;

    private static readonly uint[] CrcTable = MakeCrcTable();

    private readonly Stream _stream;
    private readonly uint _serial;
    private readonly byte[] _page = new byte[HeaderBytes + MaxSegments + MaxSegments * 255];
    private readonly byte[] _lacing = new byte[MaxSegments];
    private readonly byte[] _body = new byte[MaxSegments * 255];
    private int _segments, _bodyBytes, _packets;
    private uint _sequence;
    private long _granule;

    public OggPageWriter(Stream stream, uint serial)
    {
        _stream = stream;
        _serial = serial;
    }

    /// <summary>Lacing values still free on the page being gathered.</summary>
    public int FreeSegments => MaxSegments - _segments;

    /// <summary>Packets gathered and not written yet.</summary>
    public int PendingPackets => _packets;

    /// <summary>Pages written so far.</summary>
    public long PagesWritten => _sequence;

    /// <summary>Lacing values a packet of <paramref name="bytes"/> takes: one per 255 bytes, and the one below 255 that ends it.</summary>
    public static int SegmentsOf(int bytes) => bytes / 255 + 1;

    /// <summary>
    /// Adds a whole packet whose end is at <paramref name="granuleAfter"/>; the page gathered so far goes out first
    /// when the packet would not fit on it.
    /// </summary>
    public void AddPacket(ReadOnlySpan<byte> packet, long granuleAfter)
    {
        int segments = SegmentsOf(packet.Length);
        if (segments > MaxSegments) throw new ArgumentOutOfRangeException(nameof(packet), packet.Length, "a packet larger than one page");
        if (segments > FreeSegments) FlushPage();
        int left = packet.Length;
        for (int i = 0; i < segments; i++)
        {
            _lacing[_segments++] = (byte)Math.Min(left, 255);
            left -= 255;
        }
        packet.CopyTo(_body.AsSpan(_bodyBytes));
        _bodyBytes += packet.Length;
        _granule = granuleAfter;
        _packets++;
    }

    /// <summary>
    /// Writes the packets gathered as one page. Its granule position is that of its last packet, or
    /// <paramref name="granule"/> when given (the last page's, which trims the end); <paramref name="last"/> marks the
    /// end of the stream. A page with no packets is not written.
    /// </summary>
    public void FlushPage(long? granule = null, bool last = false)
    {
        if (_packets == 0) return;
        var page = _page.AsSpan(0, HeaderBytes + _segments + _bodyBytes);
        page.Clear();
        "OggS"u8.CopyTo(page);
        page[4] = 0;
        page[5] = (byte)((_sequence == 0 ? FlagBeginning : 0) | (last ? FlagEnd : 0));
        BinaryPrimitives.WriteInt64LittleEndian(page[6..], granule ?? _granule);
        BinaryPrimitives.WriteUInt32LittleEndian(page[14..], _serial);
        BinaryPrimitives.WriteUInt32LittleEndian(page[18..], _sequence);
        page[26] = (byte)_segments;
        _lacing.AsSpan(0, _segments).CopyTo(page[HeaderBytes..]);
        _body.AsSpan(0, _bodyBytes).CopyTo(page[(HeaderBytes + _segments)..]);
        BinaryPrimitives.WriteUInt32LittleEndian(page[22..], Crc(page));
        _stream.Write(page);
        _sequence++;
        _segments = _bodyBytes = _packets = 0;
    }

    /// <summary>The Ogg CRC-32: polynomial 0x04C11DB7, not reflected, starting from 0, no final inversion.</summary>
    public static uint Crc(ReadOnlySpan<byte> bytes)
    {
        uint crc = 0;
        foreach (byte b in bytes) crc = (crc << 8) ^ CrcTable[(byte)(crc >> 24) ^ b];
        return crc;
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint r = i << 24;
            for (int k = 0; k < 8; k++) r = (r & 0x80000000u) != 0 ? (r << 1) ^ 0x04C11DB7u : r << 1;
            table[i] = r;
        }
        return table;
    }
}
