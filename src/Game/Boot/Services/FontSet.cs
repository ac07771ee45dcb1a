using GrooveSquad.Engine.UI;

namespace GrooveSquad.Game.Boot.Services;

/// <summary>The fonts of one run: the UI's title and body fonts and the test ads' font; none until the host loads them.</summary>
public sealed class FontSet
{
    public Font? Title { get; set; }
    public Font? Body { get; set; }
    public Font? Ads { get; set; }
}
