using System.Numerics;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.UI;

namespace GrooveSquad.Game.UI.Core;

/// <summary>
/// While a gamepad is in use, the glyph of its press button sits at the top right corner of the focus ring, so the
/// player sees which button acts on the focused control; with no pad, or no ring, it is hidden.
/// </summary>
public sealed class FocusPadHint : Component
{
    internal GameObject? _glyph;

    /// <summary>True while the glyph shows.</summary>
    public bool IsShown => _glyph is { ActiveSelf: true };

    protected override void LateUpdate()
    {
        if (_glyph == null) return;
        var ui = Runtime.UI;
        var ring = default(Vector4);
        bool show = Input.IsGamepadConnected && ui.Focus.TryGetRing(out ring, out _);
        if (_glyph.ActiveSelf != show) _glyph.SetActive(show);
        if (!show) return;
        var r = _glyph.Rect;
        // Half a glyph in from the corner, and kept inside the window.
        float half = r.SizeDelta.X * ui.CanvasScale / 2;
        var corner = new Vector2(
            Math.Clamp(ring.X + ring.Z, 2 * half, Math.Max(2 * half, Screen.Width - half)),
            Math.Clamp(ring.Y, half, Math.Max(half, Screen.Height - half)));
        r.AnchoredPosition = ui.ScreenToCanvas(corner - new Vector2(half * 0.2f, -half * 0.2f));
    }
}
