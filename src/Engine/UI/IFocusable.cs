namespace GrooveSquad.Engine.UI;

/// <summary>
/// A control the keyboard and the pad can reach. The focus system reaches it only while it is shown, inside canvas
/// groups that let it be touched, and not covered by anything that is not its own (a popup over it traps the focus).
/// </summary>
public interface IFocusable
{
    /// <summary>Whether it takes the focus now, as far as it knows itself (enabled, interactable).</summary>
    bool CanFocus { get; }

    /// <summary>The box the focus ring goes round and the neighbours are measured from.</summary>
    RectTransform FocusRect { get; }

    /// <summary>The focus arrived (true) or left (false).</summary>
    void OnFocusChanged(bool focused)
    {
    }
}
