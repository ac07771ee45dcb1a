namespace GrooveSquad.Engine.UI;

/// <summary>
/// What a key or a pad button asks of the focused control and its screen. Devices map onto these, so a control
/// handles each once, whatever the player holds.
/// </summary>
public enum NavAction
{
    None,
    Up, Down, Left, Right,
    /// <summary>The next control in reading order (Tab).</summary>
    Next,
    /// <summary>The previous control in reading order (Shift+Tab).</summary>
    Previous,
    /// <summary>The first and the last control in reading order (Home, End).</summary>
    First, Last,
    /// <summary>Presses the focused control (Enter, Space).</summary>
    Submit,
    /// <summary>Goes back: closes the top popup, or leaves the screen (Esc).</summary>
    Cancel,
    /// <summary>A view further in the focused list, or back (Page Down, Page Up).</summary>
    PageNext, PagePrevious,
    /// <summary>The stage's own: mute and solo the focused spot, pause the loop.</summary>
    Mute, Solo, Pause,
}
