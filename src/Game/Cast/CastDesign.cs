/*
 * Holds the table of characters that the drawing code and the generator work from. CastGenerator
 * takes the last part of a character's skeleton path, looks it up with Find and stops with an
 * error when no design matches. The design found then steers the palette through its colours and
 * CharacterArt through its accessory and prop.
 */
using GrooveSquad.Engine.Rendering;

namespace GrooveSquad.Game.Cast;

/// <summary>
/// One character's design: its colour, its accessory and prop, and the role of its sound. The key is the last part
/// of its asset ids ("blue" in "skeletons/theme1/blue"); both themes share a design, the night theme remixing it.
/// </summary>
public sealed record CastDesign(string Key, Color Body, Accessory Accessory, Prop Prop, CastRole Role, Color? Accent = null)
{
    /// <summary>
    /// Keys need to be unique, because Find returns the first match and a second entry would be
    /// unreachable through it. Where the accent is left out, as for blue and brown, CastPalette
    /// derives one by darkening the body colour.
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
    ];

    /// <summary>
    /// The comparison is exact and case-sensitive: "blue" is found, "Blue" gives null.
    /// </summary>
    public static CastDesign? Find(string key) => All.FirstOrDefault(d => d.Key == key);

    private static Color C(string hex) => Color.FromHex(hex);
}
