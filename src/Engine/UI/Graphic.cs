using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Rendering;

namespace GrooveSquad.Engine.UI;

/// <summary>A visible UI element. Raycast targets take pointer events where they are drawn.</summary>
public abstract class Graphic : Component
{
    public Color Color = Color.White;
    public bool RaycastTarget = true;

    /// <summary>Writes this element's triangles or text into the frame's draw list.</summary>
    public abstract void Populate(DrawList list, in DrawContext ctx);
}
