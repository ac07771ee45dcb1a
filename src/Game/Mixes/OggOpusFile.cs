using System.Buffers.Binary;
using System.Text;
using Concentus;
using Concentus.Enums;
using GrooveSquad.Engine.Audio;

namespace GrooveSquad.Game.Mixes;

/// <summary>
/// A 48 kHz stereo Ogg Opus file (RFC 7845) at about 128 kbit/s, encoded in 20 ms packets as the samples come.
/// The first page holds the identification header (the pre-skip is the encoder's lookahead), the second the
/// comments; audio pages carry about a second each. The encoder is fed a pre-skip of silence past the end, and
/// the last page's granule position trims the stream back, so a decoder gives exactly the frames written.
/// </summary>
public sealed class OggOpusFile : MixAudioFile
{
    public const int FrameSize = 960;
    public const int Bitrate = 128_000;
    /// <summary>The most bytes one 20 ms Opus packet can take.</summary>
    private const int MaxPacket = 1275;
    private const int Channels = 2;
    /// <summary>About a second of sound on a page, as players that seek expect.</summary>
    private const int PageSamples = AudioMixer.SampleRate;

    private readonly IOpusEncoder _encoder;
    private readonly OggPageWriter _ogg;
    private readonly float[] _pcm = new float[FrameSize * Channels];
    private readonly byte[] _packet = new byte[MaxPacket];
    private int _pcmFloats;
    private long _frames;
    private long _encoded;
    private long _pageStart;
    private bool _finishing;

    public override long Frames => _frames;

    public override EAudioFormat Format => EAudioFormat.Opus;

    /// <summary>Samples at 48 kHz a decoder drops at the start (the encoder's lookahead).</summary>
    public int PreSkip { get; }

    /// <summary>The encoder's name and version, as the comment header's vendor string gives it.</summary>
    public string Vendor { get; }

    /// <exception cref="IOException">The part file cannot be made or its headers written.</exception>
    public OggOpusFile(string finalPath, AudioTags tags, Func<string, Stream>? open = null, bool overwrite = false)
        : base(finalPath, open, overwrite)
    {
        ArgumentNullException.ThrowIfNull(tags);
        try
        {
            // The mixer runs at 48 kHz, Opus's own rate: the samples go to the encoder as they are, with no resampling.
            _encoder = OpusCodecFactory.CreateEncoder(AudioMixer.SampleRate, Channels, OpusApplication.OPUS_APPLICATION_AUDIO);
            _encoder.Bitrate = Bitrate;
            _encoder.UseVBR = true;
            _encoder.Complexity = 10;
            _encoder.SignalType = OpusSignal.OPUS_SIGNAL_MUSIC;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Abort();
            throw new IOException($"the Opus encoder could not be started ({e.Message})", e);
        }
        PreSkip = _encoder.Lookahead;
        Vendor = $"Groove Squad ({_encoder.GetVersionString()})";
        _ogg = new OggPageWriter(Stream, SerialOf(finalPath));
        Begin(() =>
        {
            // Each header packet is a page of its own, and audio starts on a fresh page.
            _ogg.AddPacket(Head(PreSkip), 0);
            _ogg.FlushPage();
            _ogg.AddPacket(Comments(Vendor, tags), 0);
            _ogg.FlushPage();
        });
    }

    /// <summary>The identification header: version 1, two channels, the pre-skip, 48 kHz input, no gain, mapping family 0.</summary>
    public static byte[] Head(int preSkip)
    {
        var h = new byte[19];
        "OpusHead"u8.CopyTo(h);
        h[8] = 1;
        h[9] = Channels;
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(10), (ushort)preSkip);
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(12), AudioMixer.SampleRate);
        BinaryPrimitives.WriteInt16LittleEndian(h.AsSpan(16), 0);
        h[18] = 0;
        return h;
    }

    /// <summary>The comment header: the vendor string, then TITLE, ENCODER and the game's own keys for the theme and kind.</summary>
    public static byte[] Comments(string vendor, AudioTags tags)
    {
        ArgumentNullException.ThrowIfNull(tags);
        string[] comments =
        [
            $"TITLE={Mix.Cut(tags.Title, 200)}",
            "ENCODER=Groove Squad",
            $"GROOVE_SQUAD_THEME={tags.Theme}",
            $"GROOVE_SQUAD_KIND={tags.Kind}",
        ];
        using var m = new MemoryStream();
        m.Write("OpusTags"u8);
        WriteString(m, vendor);
        Span<byte> n = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(n, (uint)comments.Length);
        m.Write(n);
        foreach (string c in comments) WriteString(m, c);
        return m.ToArray();

        static void WriteString(MemoryStream m, string s)
        {
            var bytes = Encoding.UTF8.GetBytes(s);
            Span<byte> length = stackalloc byte[4];
            BinaryPrimitives.WriteUInt32LittleEndian(length, (uint)bytes.Length);
            m.Write(length);
            m.Write(bytes);
        }
    }

    // The same file name gives the same stream, so the same samples give the same bytes.
    private static uint SerialOf(string path)
    {
        uint h = 2166136261;
        foreach (char c in Path.GetFileName(path)) h = (h ^ c) * 16777619;
        return h;
    }

    protected override void WriteSamples(ReadOnlySpan<float> interleaved)
    {
        while (!interleaved.IsEmpty)
        {
            int n = Math.Min(interleaved.Length, _pcm.Length - _pcmFloats);
            interleaved[..n].CopyTo(_pcm.AsSpan(_pcmFloats));
            _pcmFloats += n;
            _frames += n / Channels;
            interleaved = interleaved[n..];
            if (_pcmFloats == _pcm.Length) EncodeFrame();
        }
    }

    private void EncodeFrame()
    {
        int bytes;
        try
        {
            bytes = _encoder.Encode(_pcm, FrameSize, _packet, _packet.Length);
        }
        catch (Exception e) when (e is not (IOException or OutOfMemoryException))
        {
            // Reported as a write that failed, so every caller keeps nothing and says why.
            throw new IOException($"the Opus encoder failed ({e.Message})", e);
        }
        if (bytes < 0) throw new IOException($"the Opus encoder failed (error {bytes})");
        _pcmFloats = 0;
        _encoded += FrameSize;
        _ogg.AddPacket(_packet.AsSpan(0, bytes), _encoded);
        if (!_finishing && _encoded - _pageStart >= PageSamples)
        {
            _ogg.FlushPage();
            _pageStart = _encoded;
        }
    }

    protected override void Finish()
    {
        long end = PreSkip + _frames;
        // The last packets (the rest of the sound and the silence that pushes it through the lookahead) go on the
        // last page together, so no page before it claims a position past the end.
        int tail = (int)Math.Max(1, (end - _encoded + FrameSize - 1) / FrameSize);
        if (_ogg.FreeSegments < tail * OggPageWriter.SegmentsOf(MaxPacket)) _ogg.FlushPage();
        _finishing = true;
        // At least one packet, so that the last page exists to carry the end of the stream.
        while (_encoded < end || _ogg.PendingPackets == 0)
        {
            _pcm.AsSpan(_pcmFloats).Clear();
            _pcmFloats = _pcm.Length;
            EncodeFrame();
        }
        _ogg.FlushPage(end, last: true);
    }
}
