using System.Text;
using GrooveSquad.Game.Data.Character;

namespace GrooveSquad.Game.Mixes;

/// <summary>
/// A mix as a short text to pass on by hand: "GS1-XXXX-XXXX-XXXX-XX". After "GS" and the version digit come 13
/// characters of payload and one check character, in the base-32 alphabet of digits and letters that excludes I, L,
/// O and U; reading folds case, takes O for 0 and I or L for 1, and skips spaces and dashes, so a code read out or
/// typed again still opens. The payload's 65 bits, high bit first: the theme (4), then for each of the seven
/// slots the sound's catalogue index plus one, 0 for an empty slot (7), and its mute (1); the soloed slot, 1 to 7,
/// or 0 (3); two zero bits. The check character is Luhn mod 32 over the version and the payload, so any one
/// mistyped character and nearly every swap of two neighbours is caught. The code holds no name.
/// </summary>
public static class MixCode
{
    public const string Prefix = "GS";
    public const int Version = 1;
    public const string Alphabet = "0123456789ABCDEFGHJKMNPQRSTVWXYZ";

    private const int PayloadChars = 13;
    private const int SoundBits = 7, ThemeBits = 4, SoloBits = 3;
    /// <summary>The largest sound index a slot can carry (0 stands for an empty slot).</summary>
    public const int MaxSound = (1 << SoundBits) - 2;
    /// <summary>Longer than any code with generous spacing: anything longer is not one.</summary>
    private const int MaxTextLength = 80;

    /// <summary>The code of <paramref name="mix"/>'s theme, slots, mutes and solo.</summary>
    /// <exception cref="ArgumentException">The mix has a slot, sound or solo no code can carry.</exception>
    public static string Encode(Mix mix)
    {
        ArgumentNullException.ThrowIfNull(mix);
        int theme = (int)mix.Theme;
        if (theme is < 1 or >= 1 << ThemeBits) throw new ArgumentException($"the theme {mix.Theme} cannot be written in a mix code", nameof(mix));
        var sounds = new int[Mix.SlotCount];
        var muted = new bool[Mix.SlotCount];
        int solo = 0;
        foreach (var s in mix.Slots)
        {
            if (s.Slot is < 0 or >= Mix.SlotCount) throw new ArgumentException($"slot {s.Slot + 1} is not a slot of the stage", nameof(mix));
            if (s.Sound is < 0 or > MaxSound) throw new ArgumentException($"sound {s.Sound} cannot be written in a mix code", nameof(mix));
            if (sounds[s.Slot] != 0) throw new ArgumentException($"slot {s.Slot + 1} is given twice", nameof(mix));
            sounds[s.Slot] = s.Sound + 1;
            muted[s.Slot] = s.Muted;
            if (s.Sound == mix.SoloIndex) solo = s.Slot + 1;
        }
        if (mix.SoloIndex >= 0 && solo == 0) throw new ArgumentException($"the soloed sound {mix.SoloIndex} is not on the stage", nameof(mix));

        UInt128 bits = (uint)theme;
        for (int i = 0; i < Mix.SlotCount; i++) bits = (bits << (SoundBits + 1)) | (uint)(sounds[i] << 1) | (muted[i] ? 1u : 0u);
        bits = (bits << SoloBits) | (uint)solo;
        bits <<= 2;

        var body = new char[1 + PayloadChars];
        body[0] = Alphabet[Version];
        for (int i = PayloadChars - 1; i >= 0; i--)
        {
            body[1 + i] = Alphabet[(int)(bits & 31)];
            bits >>= 5;
        }
        char check = Alphabet[CheckValue(body)];
        string all = new string(body) + check;
        // GS1-XXXX-XXXX-XXXX-XX: groups of four read out without losing the place.
        var text = new StringBuilder(Prefix).Append(all[0]);
        for (int i = 1; i < all.Length; i += 4) text.Append('-').Append(all.AsSpan(i, Math.Min(4, all.Length - i)));
        return text.ToString();
    }

    /// <summary>Whether <paramref name="text"/> is meant as a mix code (it starts with "GS", in any case): a bad one is then refused as a code, not as a file name.</summary>
    public static bool LooksLikeCode(string text) =>
        text is not null && text.Length <= MaxTextLength && Normalise(text).StartsWith(Prefix, StringComparison.Ordinal);

    /// <summary>The arrangement a code gives; the catalogue's checks (the sounds and their theme) are the caller's, as for a mix file.</summary>
    /// <exception cref="MixCodeException">The text is not a code this game reads, or a character of it is mistyped.</exception>
    public static Mix Decode(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length > MaxTextLength) throw new MixCodeException("the text is far longer than a mix code");
        string code = Normalise(text);
        if (code.Length == 0) throw new MixCodeException("there is no code (the text is empty)");
        if (!code.StartsWith(Prefix, StringComparison.Ordinal)) throw new MixCodeException($"a mix code starts with {Prefix}{Version}-");
        if (code.Length == Prefix.Length) throw new MixCodeException("the code stops after its first letters");
        int version = Alphabet.IndexOf(code[Prefix.Length], StringComparison.Ordinal);
        if (version != Version)
            throw new MixCodeException($"the code is of another kind ({Prefix}{code[Prefix.Length]}); this game reads {Prefix}{Version} codes");
        string body = code[Prefix.Length..];
        foreach (char c in body)
            if (Alphabet.IndexOf(c, StringComparison.Ordinal) < 0) throw new MixCodeException($"'{c}' is not a character of mix codes");
        int expected = 1 + PayloadChars + 1;
        if (body.Length != expected)
            throw new MixCodeException($"the code has {body.Length - 1} characters after {Prefix}{Version}, not {expected - 1}: one is missing or one too many");
        if (CheckValue(body.AsSpan(0, body.Length - 1)) != Alphabet.IndexOf(body[^1], StringComparison.Ordinal))
            throw new MixCodeException("the check character does not match: a character is mistyped");

        UInt128 bits = 0;
        for (int i = 1; i <= PayloadChars; i++) bits = (bits << 5) | (uint)Alphabet.IndexOf(body[i], StringComparison.Ordinal);
        if ((bits & 3) != 0) throw new MixCodeException("the code is damaged (it sets bits no code uses)");
        bits >>= 2;
        int solo = (int)(bits & ((1 << SoloBits) - 1));
        bits >>= SoloBits;
        var slots = new List<MixSlot>();
        for (int i = Mix.SlotCount - 1; i >= 0; i--)
        {
            bool muted = (bits & 1) != 0;
            int sound = (int)((bits >> 1) & ((1 << SoundBits) - 1)) - 1;
            bits >>= SoundBits + 1;
            if (sound < 0 && muted) throw new MixCodeException($"the code is damaged (slot {i + 1} is empty but muted)");
            if (sound >= 0) slots.Insert(0, new MixSlot(i, sound, muted));
        }
        var theme = (ThemeEnum)(int)bits;
        if (theme == ThemeEnum.none || !Enum.IsDefined(theme)) throw new MixCodeException($"theme {(int)bits} is not one of the game's themes");
        if (solo > Mix.SlotCount) throw new MixCodeException($"the solo names slot {solo}, and the stage has {Mix.SlotCount}");
        int soloSound = -1;
        if (solo > 0)
        {
            var soloed = slots.Find(s => s.Slot == solo - 1) ?? throw new MixCodeException($"the solo names slot {solo}, which is empty");
            soloSound = soloed.Sound;
        }
        return new Mix { Theme = theme, Slots = slots, SoloIndex = soloSound };
    }

    // Case folded; O read as 0 and I, L as 1, the letters a hand most often writes for them; spaces and dashes dropped.
    private static string Normalise(string text)
    {
        var sb = new StringBuilder(text.Length);
        foreach (char raw in text)
        {
            if (raw is '-' or '–' or '—' || char.IsWhiteSpace(raw)) continue;
            char c = char.ToUpperInvariant(raw);
            sb.Append(c switch { 'O' => '0', 'I' or 'L' => '1', _ => c });
        }
        return sb.ToString();
    }

    /// <summary>"GS" + <paramref name="body"/> (the version and payload characters) + its check character, for codes made by hand (tests).</summary>
    internal static string WithCheck(string body) => Prefix + body + Alphabet[CheckValue(body)];

    // Luhn mod 32: from the right, every second value doubled and its base-32 digits added.
    private static int CheckValue(ReadOnlySpan<char> body)
    {
        int sum = 0;
        bool twice = true;
        for (int i = body.Length - 1; i >= 0; i--)
        {
            int v = Alphabet.IndexOf(body[i], StringComparison.Ordinal);
            int add = twice ? v * 2 : v;
            sum += add / 32 + add % 32;
            twice = !twice;
        }
        return (32 - sum % 32) % 32;
    }
}
