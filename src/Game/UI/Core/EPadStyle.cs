namespace GrooveSquad.Game.UI.Core;

/// <summary>The face-button look a pad's glyphs are drawn in.</summary>
public enum EPadStyle
{
    /// <summary>Four round buttons in a diamond, the one meant filled in: any pad the name does not tell.</summary>
    Generic,
    /// <summary>Lettered A, B, X and Y; shoulders LB and RB; the Menu button.</summary>
    Xbox,
    /// <summary>Cross, circle, square and triangle; shoulders L1 and R1; the Options button.</summary>
    PlayStation,
}
