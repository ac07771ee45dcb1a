using GrooveSquad.Engine.Core;

namespace GrooveSquad.Engine.UI;

/// <summary>
/// Moves rectangles between a landscape and a portrait placement whenever the window turns (taller than wide is
/// portrait). It runs before the layout pass, so the frame that sees the new window shape is already placed for it.
/// The rectangles it owns should not be moved or scaled by anything else.
/// </summary>
public sealed class OrientationLayout : Component
{
    // Parallel lists, so that a copy of a template rewires the rectangles to the copy's own.
    private readonly List<RectTransform> _rects = new();
    private readonly List<RectPlacement> _landscape = new(), _portrait = new();
    private int _applied = -1;

    public static bool IsPortrait => Screen.Height > Screen.Width;

    /// <summary>Gives <paramref name="rect"/> a portrait placement; its placement now is the landscape one.</summary>
    public OrientationLayout Add(RectTransform rect, RectPlacement portrait)
    {
        _rects.Add(rect);
        _landscape.Add(RectPlacement.Of(rect));
        _portrait.Add(portrait);
        _applied = -1;
        return this;
    }

    protected override void OnEnable()
    {
        _applied = -1;
        Apply();
    }

    protected override void LateUpdate() => Apply();

    private void Apply()
    {
        int now = IsPortrait ? 1 : 0;
        if (now == _applied) return;
        _applied = now;
        var placements = now == 1 ? _portrait : _landscape;
        for (int i = 0; i < _rects.Count; i++) placements[i].ApplyTo(_rects[i]);
    }
}
