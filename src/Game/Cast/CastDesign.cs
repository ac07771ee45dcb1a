/*
 * Holds the fixed table of character designs that the cast's art is drawn from. CastGenerator cuts
 * the key from a character's skeleton path, looks it up here with Find, and hands the design to
 * CastPalette for the colours and to CharacterArt for the shapes. The table is built once, when
 * the type is first used, and nothing here changes it afterwards. A design holds daytime colours
 * only; the night tones and the muted looks are worked out later by the palette, so one entry
 * serves more than one theme.
 */
using GrooveSquad.Engine.Rendering;

namespace GrooveSquad.Game.Cast;

/// <summary>
/// One character's design: its colour, its accessory and prop, and the role of its sound. The key is the last part
/// of its asset ids ("blue" in "skeletons/theme1/blue"); the first two themes share a design, the night theme remixing it,
/// and the lounge and the beach have casts of their own.
/// </summary>
public sealed record CastDesign(string Key, Color Body, Accessory Accessory, Prop Prop, CastRole Role, Color? Accent = null)
{
    /// <summary>
    /// Keys must stay unique, because Find takes the first match and a second entry with the same
    /// key would never be reached. A character whose skeleton path ends in a key missing here stops
    /// the generator with an InvalidDataException. Blue and brown give no accent, so CastPalette
    /// falls back to their body colour darkened by 0.7. Ears, Tuft, Glasses, the mic and the
    /// drumsticks are painted without the accent, so changing it shows only on designs whose
    /// accessory or prop uses it, such as the bars on the laptop.
    /// </summary>
    public static readonly IReadOnlyList<CastDesign> All =
    [
        new("blue", C("#4DA3FF"), Accessory.None, Prop.Mic, CastRole.Voice),
        new("brown", C("#A0683A"), Accessory.Ears, Prop.Drumsticks, CastRole.Beat),
        new("green", C("#34C26E"), Accessory.Headphones, Prop.None, CastRole.Bass, C("#FF6F59")),
        new("grey", C("#9096A0"), Accessory.Beanie, Prop.Maracas, CastRole.Beat, C("#FF5D8F")),
        new("hat", C("#FFB88C"), Accessory.TopHat, Prop.None, CastRole.Lead, C("#E63946")),
        new("mint", C("#A6EDD6"), Accessory.Sprout, Prop.None, CastRole.Chord, C("#3DBB7E")),
        new("navi", C("#34509A"), Accessory.SailorCap, Prop.None, CastRole.Bass, C("#E63946")),
        new("orange", C("#FF9636"), Accessory.Stem, Prop.Maracas, CastRole.Beat, C("#4CAF50")),
        new("pc", C("#3CC4CC"), Accessory.None, Prop.Laptop, CastRole.Lead, C("#7CF4FF")),
        new("pin", C("#BBA6EC"), Accessory.PushPin, Prop.None, CastRole.Chord, C("#FF4F79")),
        new("pink", C("#FF90C6"), Accessory.Bow, Prop.None, CastRole.Voice, C("#E0457B")),
        new("purple", C("#9B5DE5"), Accessory.Crown, Prop.None, CastRole.Chord, C("#FFD23F")),
        new("red", C("#F04E4E"), Accessory.Flame, Prop.None, CastRole.Beat, C("#FFB627")),
        new("robot", C("#9DB9D8"), Accessory.Robot, Prop.None, CastRole.Effect, C("#FF4F4F")),
        new("sun", C("#FFC53A"), Accessory.SunRays, Prop.None, CastRole.Lead, C("#FF8A1F")),
        new("tree", C("#D9A066"), Accessory.TreeCrown, Prop.None, CastRole.Chord, C("#4CAF50")),
        new("ufo", C("#B6E85A"), Accessory.Saucer, Prop.None, CastRole.Effect, C("#A8B4C4")),
        new("white", C("#F5F5FA"), Accessory.Star, Prop.Mic, CastRole.Voice, C("#FFD23F")),
        new("yellow", C("#FFE45C"), Accessory.Tuft, Prop.None, CastRole.Lead, C("#FF9F1C")),

        // The rainy lounge: muted, warm colours of a room at dusk.
        new("cocoa", C("#8A5A44"), Accessory.Beanie, Prop.Drumsticks, CastRole.Beat, C("#E9C46A")),
        new("rust", C("#C8553D"), Accessory.Flame, Prop.Drumsticks, CastRole.Beat, C("#F6BD60")),
        new("sand", C("#D9B99B"), Accessory.Glasses, Prop.Maracas, CastRole.Beat, C("#6D597A")),
        new("moss", C("#7A9A5B"), Accessory.Sprout, Prop.Maracas, CastRole.Beat, C("#A7C957")),
        new("mist", C("#B8C4D6"), Accessory.RainCloud, Prop.None, CastRole.Effect, C("#7D8FB3")),
        new("sky", C("#7FB3D5"), Accessory.Star, Prop.None, CastRole.Effect, C("#FFE8A3")),
        new("wine", C("#8E3B5E"), Accessory.Tuft, Prop.None, CastRole.Effect, C("#F28482")),
        new("denim", C("#3F5E8C"), Accessory.Headphones, Prop.None, CastRole.Bass, C("#F2A65A")),
        new("plum", C("#7E4E8C"), Accessory.Glasses, Prop.Laptop, CastRole.Chord, C("#F6C28B")),
        new("lilac", C("#B79FD6"), Accessory.Crown, Prop.None, CastRole.Chord, C("#FFD6A5")),
        new("honey", C("#E0A040"), Accessory.Ears, Prop.None, CastRole.Chord, C("#9C6644")),
        new("teal", C("#3C9D9B"), Accessory.TopHat, Prop.None, CastRole.Lead, C("#F4D35E")),
        new("peach", C("#F4A68C"), Accessory.Stem, Prop.None, CastRole.Lead, C("#7FB069")),
        new("slate", C("#6B7A8F"), Accessory.Glasses, Prop.None, CastRole.Lead, C("#C9D6DF")),
        new("sage", C("#9CB59B"), Accessory.TreeCrown, Prop.None, CastRole.Lead, C("#5E8C61")),
        new("rose", C("#E58FA8"), Accessory.Flower, Prop.Mic, CastRole.Voice, C("#C9184A")),
        new("amber", C("#E8A33D"), Accessory.Headphones, Prop.Mic, CastRole.Voice, C("#6B4226")),
        new("ink", C("#4A4E69"), Accessory.Beanie, Prop.Mic, CastRole.Voice, C("#9A8C98")),
        new("latte", C("#C9A27E"), Accessory.None, Prop.Mug, CastRole.Voice, C("#FFF1E6")),

        // The beach party: bright, sunny colours of fruit, flowers and the sea.
        new("coconut", C("#7B4B2A"), Accessory.StrawHat, Prop.Drumsticks, CastRole.Beat, C("#F4D58D")),
        new("flamingo", C("#FF7EB6"), Accessory.Flower, Prop.Drumsticks, CastRole.Beat, C("#FF4F79")),
        new("shell", C("#FFD8C2"), Accessory.Sunglasses, Prop.Maracas, CastRole.Beat, C("#FF9E80")),
        new("palm", C("#4CC38A"), Accessory.TreeCrown, Prop.Maracas, CastRole.Beat, C("#2E9E5B")),
        new("lagoon", C("#2EC4D6"), Accessory.Sunglasses, Prop.None, CastRole.Effect, C("#0077B6")),
        new("sunset", C("#FF8A5B"), Accessory.SunRays, Prop.None, CastRole.Effect, C("#FFD166")),
        new("reef", C("#FF6F91"), Accessory.Star, Prop.None, CastRole.Effect, C("#FFE45C")),
        new("kiwi", C("#8CC63F"), Accessory.Headphones, Prop.None, CastRole.Bass, C("#6B4226")),
        new("lime", C("#B5E655"), Accessory.Stem, Prop.None, CastRole.Chord, C("#3A7D44")),
        new("aqua", C("#6FE3E1"), Accessory.Crown, Prop.None, CastRole.Chord, C("#FF9F1C")),
        new("papaya", C("#FFA552"), Accessory.Flower, Prop.None, CastRole.Chord, C("#FF5D5D")),
        new("mango", C("#FFC145"), Accessory.StrawHat, Prop.None, CastRole.Lead, C("#E76F51")),
        new("melon", C("#FF6B6B"), Accessory.Tuft, Prop.None, CastRole.Lead, C("#2A9D8F")),
        new("citrus", C("#FFE156"), Accessory.Bow, Prop.None, CastRole.Lead, C("#FF8C42")),
        new("lemon", C("#FFF07C"), Accessory.Sunglasses, Prop.Laptop, CastRole.Lead, C("#3A86FF")),
        new("hibiscus", C("#F0508C"), Accessory.Flower, Prop.Mic, CastRole.Voice, C("#FFD23F")),
        new("turquoise", C("#3DD6C6"), Accessory.SailorCap, Prop.Mic, CastRole.Voice, C("#FF6F59")),
        new("pineapple", C("#F9C846"), Accessory.Sprout, Prop.Mic, CastRole.Voice, C("#3FA34D")),
        new("banana", C("#FFE066"), Accessory.Headphones, Prop.None, CastRole.Voice, C("#7A5C2E")),
    ];

    /// <summary>
    /// The match is exact and case-sensitive: "skeletons/theme1/blue" is cut to "blue" and found,
    /// while "Blue" gives null. The caller must handle null; CastGenerator.DesignOf turns it into
    /// an error that names the character and the key.
    /// </summary>
    public static CastDesign? Find(string key) => All.FirstOrDefault(d => d.Key == key);

    /// <summary>
    /// Keeps the table's rows short. It runs inside the type's static initialisation, so an
    /// exception thrown for one bad colour would surface as a TypeInitializationException on the
    /// first use of the table and leave every design out of reach, not just the one with the
    /// mistake.
    /// </summary>
    private static Color C(string hex) => Color.FromHex(hex);
}
