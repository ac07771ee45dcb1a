using GrooveSquad.Game.Data.Character;

namespace GrooveSquad.Game.Configs;

/// <summary>The stage's colours for one theme, each "#RRGGBB" or "#RRGGBBAA".</summary>
public sealed class ThemeStageLook
{
    /// <summary>The top of the floor the slots stand on: its fill and the shade it fades to.</summary>
    public string FloorTop = "", FloorTopShade = "";
    /// <summary>The floor's front edge.</summary>
    public string FloorFront = "", FloorFrontShade = "";
    /// <summary>The desk the palette lies on.</summary>
    public string Desk = "", DeskShade = "";
    /// <summary>The drag hint above the desk.</summary>
    public string Hint = "";
    /// <summary>The tint of the top bar's buttons.</summary>
    public string Buttons = "";
    public string SpeakerLeft = "", SpeakerRight = "";
    /// <summary>The pedestal of every slot.</summary>
    public string Pedestal = "", PedestalShade = "";
    /// <summary>The "Drop here!" text over an empty slot.</summary>
    public string DropText = "";

    /// <summary>Every colour field by name, in file order, for the checks.</summary>
    public IEnumerable<(string Field, string Value)> Colours() =>
    [
        (nameof(FloorTop), FloorTop), (nameof(FloorTopShade), FloorTopShade),
        (nameof(FloorFront), FloorFront), (nameof(FloorFrontShade), FloorFrontShade),
        (nameof(Desk), Desk), (nameof(DeskShade), DeskShade), (nameof(Hint), Hint), (nameof(Buttons), Buttons),
        (nameof(SpeakerLeft), SpeakerLeft), (nameof(SpeakerRight), SpeakerRight),
        (nameof(Pedestal), Pedestal), (nameof(PedestalShade), PedestalShade), (nameof(DropText), DropText),
    ];
}
