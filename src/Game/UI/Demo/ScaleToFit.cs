using System.Numerics;
using GrooveSquad.Engine.Core;

namespace GrooveSquad.Game.UI;

/// <summary>
/// Shrinks its object evenly when its parent is smaller than the room its content needs, so a panel designed
/// for the reference window stays whole in a short or narrow one; it never grows past its designed size.
/// </summary>
public sealed class ScaleToFit : Component
{
    /// <summary>The room the content needs, in reference units.</summary>
    public Vector2 Needed = new(1000, 700);

    protected override void LateUpdate()
    {
        var parent = Rect.Parent;
        if (parent == null || Needed.X <= 0 || Needed.Y <= 0) return;
        var size = parent.Size;
        if (size.X <= 0 || size.Y <= 0) return;
        float s = MathF.Min(1f, MathF.Min(size.X / Needed.X, size.Y / Needed.Y));
        Rect.LocalScale = new Vector3(s, s, 1);
    }
}
