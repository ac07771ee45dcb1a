namespace GrooveSquad.Game.UI.Core;

/// <summary>Decides by itself whether to offer the rating prompt.</summary>
public interface IRateManager
{
    void ShowPopup();
}
