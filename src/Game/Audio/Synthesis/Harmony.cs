namespace GrooveSquad.Game.Audio.Synthesis;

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
