using GrooveSquad.Engine.Core;

namespace GrooveSquad.Game.UI.Core;

/// <summary>Decides by itself whether to offer the rating prompt.</summary>
public interface IRateManager
{
    void ShowPopup();

    /// <summary>Whether its sheet is up (or coming up) and not on its way down.</summary>
    bool IsOpen { get; }

    /// <summary>The sheet's own object, to tell whether it lies over a popup.</summary>
    GameObject Layer { get; }

    /// <summary>Slides the sheet away, as its backdrop does.</summary>
    void HidePopup();
}
