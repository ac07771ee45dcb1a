namespace GrooveSquad.Game.Audio.Synthesis;

internal enum ClipRole { Beat, Effect, Bass, Chord, Melody, Voice, Ui }

/// <summary>A chord of a progression: root as semitones above the tonic, and its intervals.</summary>
internal readonly record struct Chord(string Symbol, int Root, int Third, int Fifth, int Seventh);

/// <summary>The key of a theme: tonic, scale and how roman numerals become chords.</summary>
internal sealed class Harmony
{
    private static readonly int[] Major = [0, 2, 4, 5, 7, 9, 11];
    private static readonly int[] Minor = [0, 2, 3, 5, 7, 8, 10];
    private static readonly string[] Numerals = ["vii", "iii", "vi", "iv", "ii", "v", "i"];
    private static readonly int[] NumeralDegree = [6, 2, 5, 3, 1, 4, 0];

    public int TonicPc { get; }
    public bool IsMinor { get; }
    public int[] Scale => IsMinor ? Minor : Major;

    public Harmony(int tonicPc, bool minor)
    {
        TonicPc = tonicPc;
        IsMinor = minor;
    }

    /// <summary>Upper case is a major triad, lower case minor, a trailing "o" or "°" diminished; the seventh is the scale's own.</summary>
    public Chord? ParseChord(string symbol)
    {
        string s = symbol.Trim();
        bool dim = s.EndsWith('o') || s.EndsWith('°');
        string body = dim ? s[..^1] : s;
        for (int i = 0; i < Numerals.Length; i++)
        {
            if (!body.Equals(Numerals[i], StringComparison.OrdinalIgnoreCase)) continue;
            bool upper = char.IsUpper(body[0]);
            if (upper && body.Any(char.IsLower) || !upper && body.Any(char.IsUpper)) return null;
            int deg = NumeralDegree[i];
            var sc = Scale;
            int root = sc[deg];
            int seventh = ((sc[(deg + 6) % 7] - root) % 12 + 12) % 12;
            return new Chord(s, root, upper ? 4 : 3, dim ? 6 : 7, seventh);
        }
        return null;
    }

    /// <summary>Pitch class of a note name such as "C", "F#" or "Bb"; -1 when it is not one.</summary>
    public static int PitchClass(string name)
    {
        if (name.Length is < 1 or > 2) return -1;
        int pc = char.ToUpperInvariant(name[0]) switch
        {
            'C' => 0,
            'D' => 2,
            'E' => 4,
            'F' => 5,
            'G' => 7,
            'A' => 9,
            'B' => 11,
            _ => -1,
        };
        if (pc < 0) return -1;
        if (name.Length == 2)
        {
            if (name[1] == '#') pc++;
            else if (name[1] == 'b') pc--;
            else return -1;
        }
        return (pc + 12) % 12;
    }
}

/// <summary>An instrument as configured in a theme: its kind and numeric or named settings.</summary>
internal sealed class InstrumentSpec
{
    public required string Name { get; init; }
    public required string Type { get; init; }
    public required IReadOnlyDictionary<string, double> Numbers { get; init; }
    public required IReadOnlyDictionary<string, string> Texts { get; init; }
    public required string Json { get; init; }

    public double this[string key] => Numbers[key];
    public string Text(string key) => Texts[key];

    /// <summary>Whether notes of this instrument carry a musical pitch (drums and noise do not).</summary>
    public bool IsTonal => Type is "synth" or "fm" or "pluck" or "voice";
}

/// <summary>A note ready to render: timing in seconds, pitch, velocity and, for voices, the syllable sung.</summary>
internal readonly record struct RenderNote(double Onset, double Duration, int Pitch, float Velocity, string Syllable);

internal sealed class TrackRecipe
{
    public required string Part { get; init; }
    public required InstrumentSpec Instrument { get; init; }
    public double GainDb { get; init; }
    public double Pan { get; init; }
    public double Reverb { get; init; }
    public double Delay { get; init; }
    public double DelaySteps { get; init; } = 3;
    public double Feedback { get; init; } = 0.35;
    public bool[]? Gate { get; init; }
    public int CrushBits { get; init; }
    public int CrushHold { get; init; } = 1;
    public required IReadOnlyList<RenderNote> Notes { get; init; }
}

/// <summary>Everything needed to render one clip, with the hash that keys its cache file.</summary>
internal sealed class ClipRecipe
{
    public required string Name { get; init; }
    public required string File { get; init; }
    public required string Theme { get; init; }
    public required ClipRole Role { get; init; }
    /// <summary>1 or 2 for a verse member, 0 for a clip that plays in both verses; -1 for a one-shot.</summary>
    public required int Verse { get; init; }
    public required bool Loop { get; init; }
    /// <summary>One verse for a loop: the distance from its start to the next verse's.</summary>
    public required int Frames { get; init; }
    /// <summary>The ring-out a loop carries past its verse, heard over the start of whatever plays next.</summary>
    public int RingFrames => Loop ? SoundRecipeBook.RingOutFrames : 0;
    /// <summary>Frames of the baked clip: the verse and its ring-out.</summary>
    public int ClipFrames => Frames + RingFrames;
    public required double StepSeconds { get; init; }
    public required double TargetLoudness { get; init; }
    public double? TargetPeak { get; init; }
    public required double ReverbRoom { get; init; }
    public required double ReverbDamp { get; init; }
    public required IReadOnlyList<TrackRecipe> Tracks { get; init; }
    public required IReadOnlyList<NoteEvent> Notes { get; init; }
    public required string Hash { get; init; }
}

/// <summary>Menu music assembled from a theme's verse clips, section by section.</summary>
internal sealed class MusicRecipe
{
    public required string Name { get; init; }
    public required string File { get; init; }
    public required string Theme { get; init; }
    public required double TargetLoudness { get; init; }
    public required double CeilingDb { get; init; }
    /// <summary>Verse by verse (alternating verse 1 and 2): the clips that sound and their gains.</summary>
    public required IReadOnlyList<IReadOnlyList<(string Clip, double GainDb)>> Verses { get; init; }
    public required int VerseFrames { get; init; }
    public required string Json { get; init; }
}
