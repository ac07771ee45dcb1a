/*
 * Checks the text form of a mix from both sides: Encode followed by Decode must give the same
 * arrangement, and bad text must be refused with a fitting reason. Valid codes come from Encode,
 * and broken ones are made by editing their characters. Contents that break a rule are put
 * together by Packed, which adds a right check character so that the check does not hide the rule
 * under test. Decode does not judge whether sounds fit the theme; Mix.Problem does that afterwards
 * with the catalogue.
 */
using GrooveSquad.Game.Configs;
using GrooveSquad.Game.Data.Character;
using GrooveSquad.Game.Mixes;

namespace GrooveSquad.Game.Tests.Mixes;

/// <summary>A mix as a short code: round trips, codes typed again by hand, and every code refused, with its reason.</summary>
public sealed class MixCodeTests
{
    /// <summary>
    /// Slots count from zero here, and solo is the index of a sound, not of a slot; -1 means no
    /// solo.
    /// </summary>
    private static Mix MixOf(ThemeEnum theme, int solo, params (int Slot, int Sound, bool Muted)[] slots) =>
        new() { Theme = theme, SoloIndex = solo, Slots = slots.Select(s => new MixSlot(s.Slot, s.Sound, s.Muted)).ToList() };

    /// <summary>
    /// The edges matter: sound 0 must not be mistaken for an empty slot, slot 6 is the last, and
    /// the solo 37 names the sound standing on that slot.
    /// </summary>
    public static TheoryData<string, Mix> Mixes => new()
    {
        { "one sound", MixOf(ThemeEnum.Theme1, -1, (3, 0, false)) },
        { "a full stage with mutes", MixOf(ThemeEnum.Theme1, -1, (0, 18, false), (1, 1, true), (2, 2, false), (3, 3, true), (4, 4, false), (5, 5, false), (6, 6, true)) },
        { "a solo on the last slot", MixOf(ThemeEnum.Theme2, 37, (6, 37, false), (0, 19, true)) },
        { "the largest index a code carries", MixOf(ThemeEnum.Theme4, MixCode.MaxSound, (2, MixCode.MaxSound, false)) },
        { "an empty stage", MixOf(ThemeEnum.Theme3, -1) },
    };

    [Theory]
    [MemberData(nameof(Mixes))]
    public void A_mix_comes_back_from_its_code_as_it_was(string what, Mix mix)
    {
        string code = MixCode.Encode(mix);

        // Fourteen characters follow GS1, grouped 4-4-4-2: thirteen of payload and one check
        // character. The set leaves out I, L, O and U.
        Assert.Matches("^GS1-[0-9A-HJKMNP-TV-Z]{4}-[0-9A-HJKMNP-TV-Z]{4}-[0-9A-HJKMNP-TV-Z]{4}-[0-9A-HJKMNP-TV-Z]{2}$", code);
        Assert.True(code.Length < 40, what);
        Assert.True(MixCode.Decode(code).SameArrangement(mix), what);
        // Typed again by hand: lower case, spaces for dashes, O for 0 and l or I for 1.
        string typed = code.ToLowerInvariant().Replace('-', ' ').Replace('0', 'o').Replace("1", "l", StringComparison.Ordinal);
        // The replacements also reach the prefix, so GS1 arrives as "gsl", with white space around
        // the whole text.
        Assert.True(MixCode.Decode(" " + typed + "\n").SameArrangement(mix), typed);
        Assert.True(MixCode.Decode(code.Replace("-", "", StringComparison.Ordinal).Replace('1', 'I')).SameArrangement(mix));
    }

    [Fact]
    public void Every_single_mistyped_character_and_most_swaps_are_caught_by_the_check()
    {
        string code = MixCode.Encode(MixOf(ThemeEnum.Theme1, 2, (0, 5, true), (2, 2, false), (4, 11, true), (5, 7, false)));
        // Only "GS" is cut off, so the body is 15 characters: the version digit, 13 of payload and
        // the check. The loop therefore mistypes the version and the check character too.
        string body = code.Replace("-", "", StringComparison.Ordinal)[2..];
        for (int i = 0; i < body.Length; i++)
        {
            foreach (char c in MixCode.Alphabet)
            {
                if (c == body[i]) continue;
                string wrong = "GS" + body[..i] + c + body[(i + 1)..];
                Assert.Throws<MixCodeException>(() => MixCode.Decode(wrong));
            }
        }
        int caught = 0, swaps = 0;
        // Starts at 1 to leave the version digit in place. Equal neighbours are skipped, since
        // swapping them gives back the valid code.
        for (int i = 1; i + 1 < body.Length; i++)
        {
            if (body[i] == body[i + 1]) continue;
            swaps++;
            string swapped = "GS" + body[..i] + body[i + 1] + body[i] + body[(i + 2)..];
            try { MixCode.Decode(swapped); } catch (MixCodeException) { caught++; }
        }
        // One missed swap is allowed, so the check character is held to catching nearly all swaps,
        // while single wrong characters must all be caught.
        Assert.True(caught >= swaps - 1, $"{caught} of {swaps} swaps caught");
    }

    /// <summary>A code of version 1 with a right check character around a payload packed here, bit by bit.</summary>
    private static string Packed(int theme, int[] soundsPlusOne, bool[] muted, int soloSlot, int pad = 0)
    {
        // The payload is 65 bits, 13 characters of 5 bits, one more than a ulong holds. From the
        // top: 4 for the theme, 7 times 8 for the slots, 3 for the solo and 2 of padding.
        UInt128 bits = (uint)theme;
        // Each slot takes seven bits for the sound plus one, where 0 means empty, and a low bit
        // for the mute. Sound 4 muted is (5 << 1) | 1 = 11.
        for (int i = 0; i < 7; i++) bits = (bits << 8) | (uint)(soundsPlusOne[i] << 1) | (muted[i] ? 1u : 0u);
        bits = (bits << 3) | (uint)soloSlot;
        bits = (bits << 2) | (uint)pad;
        var chars = new char[13];
        // Fills from the last character backwards, taking the lowest five bits each time. For
        // theme 1 with OneSound the first character gets the theme's 0001 and the top 0 of slot
        // 1's byte, 00010, so Alphabet[2].
        for (int i = 12; i >= 0; i--, bits >>= 5) chars[i] = MixCode.Alphabet[(int)(bits & 31)];
        return MixCode.WithCheck("1" + new string(chars));
    }

    private static readonly int[] OneSound = [1, 0, 0, 0, 0, 0, 0];
    private static readonly bool[] NoMutes = new bool[7];

    /// <summary>
    /// Rows built from flat break the text itself: prefix, version, alphabet, length or check
    /// character. Rows built with Packed pass all of those, so Decode gets as far as the contents
    /// and must name the broken rule there.
    /// </summary>
    public static TheoryData<string, string, string> Refused
    {
        get
        {
            string good = MixCode.Encode(MixOf(ThemeEnum.Theme1, -1, (0, 0, false), (1, 4, true)));
            string flat = good.Replace("-", "", StringComparison.Ordinal);
            char last = flat[^1];
            // Takes the next character of the alphabet, wrapping round at 32, so it is a legal
            // character but differs from the right one.
            char otherCheck = MixCode.Alphabet[(MixCode.Alphabet.IndexOf(last, StringComparison.Ordinal) + 1) % 32];
            return new()
            {
                { "empty", "  ", "there is no code" },
                { "a word", "hello", "a mix code starts with GS1-" },
                { "the prefix alone", "GS", "the code stops after its first letters" },
                { "another version", "GS2" + flat[3..], "the code is of another kind (GS2); this game reads GS1 codes" },
                { "a letter codes do not use", flat[..5] + "U" + flat[6..], "'U' is not a character of mix codes" },
                { "a character short", flat[..^1], "the code has 13 characters after GS1, not 14" },
                { "a character too many", flat + "0", "the code has 15 characters after GS1, not 14" },
                { "a wrong check character", flat[..^1] + otherCheck, "the check character does not match" },
                { "far too long", "GS1" + new string('0', 100), "far longer than a mix code" },
                { "unused bits set", Packed(1, OneSound, NoMutes, 0, pad: 1), "it sets bits no code uses" },
                { "an empty slot muted", Packed(1, OneSound, [false, true, false, false, false, false, false], 0), "slot 2 is empty but muted" },
                { "no theme", Packed(0, OneSound, NoMutes, 0), "theme 0 is not one of the game's themes" },
                { "a theme the game lacks", Packed(9, OneSound, NoMutes, 0), "theme 9 is not one of the game's themes" },
                { "a solo on an empty slot", Packed(1, OneSound, NoMutes, 3), "the solo names slot 3, which is empty" },
            };
        }
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_code_that_is_not_one_is_refused_with_its_reason(string what, string text, string reason)
    {
        var e = Assert.Throws<MixCodeException>(() => MixCode.Decode(text));
        Assert.True(e.Message.Contains(reason, StringComparison.Ordinal), $"{what}: {e.Message}");
        // LooksLikeCode need not hold for blank text or for text over 80 characters; the far too
        // long row has 103.
        if (what != "a word") Assert.True(MixCode.LooksLikeCode(text) || text.Trim().Length == 0 || text.Length > 80, what);
    }

    /// <summary>
    /// The arrays hold the sound plus one: 101 in the third place is sound 100 on slot 3, and 21 is
    /// sound 20.
    /// </summary>
    public static TheoryData<string, string, string> RefusedByCatalogue => new()
    {
        { "a sound the game lacks", Packed(1, [0, 0, 101, 0, 0, 0, 0], NoMutes, 0), "sound 100 (slot 3) is not a sound of the game" },
        { "another theme's sound", Packed(1, [1, 0, 0, 0, 0, 0, 21], NoMutes, 0), "sound 20 ('" },
        { "one sound on two slots", Packed(2, [21, 21, 0, 0, 0, 0, 0], NoMutes, 0), "stands on two slots" },
    };

    [Theory]
    [MemberData(nameof(RefusedByCatalogue))]
    public void A_code_whose_sounds_do_not_fit_the_catalogue_is_refused_as_a_mix_file_would_be(string what, string code, string reason)
    {
        var catalogue = ContentCatalogue.Load(ContentCatalogue.DefaultContentDir);
        // Decoding must succeed here, because these codes are well formed; only the comparison
        // with the catalogue finds the problem.
        var mix = MixCode.Decode(code);

        Assert.True(mix.Problem(catalogue.CharacterConfig) is { } problem && problem.Contains(reason, StringComparison.Ordinal),
            $"{what}: {mix.Problem(catalogue.CharacterConfig)}");
    }

    [Fact]
    public void A_mix_no_code_can_carry_is_refused_when_copied()
    {
        Assert.Throws<ArgumentException>(() => MixCode.Encode(MixOf(ThemeEnum.Theme1, -1, (0, MixCode.MaxSound + 1, false))));
        // Solo 9 is refused because a code names the solo by its slot, and no slot of this mix
        // holds sound 9.
        Assert.Throws<ArgumentException>(() => MixCode.Encode(MixOf(ThemeEnum.Theme1, 9, (0, 1, false))));
    }
}
