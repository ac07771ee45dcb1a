using GrooveSquad.Engine.UI;

namespace GrooveSquad.Game.UI.Core;

/// <summary>The one way the screens, popups and stage bind a button to its handler.</summary>
public static class ButtonBinding
{
    /// <summary>
    /// Makes <paramref name="handler"/> the button's only click listener, so that binding again (a screen set up
    /// twice) never runs a handler twice. A button the template lacks is skipped: the screen works without it.
    /// </summary>
    public static void Bind(Button? button, Action handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (button == null) return;
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(handler);
    }
}
