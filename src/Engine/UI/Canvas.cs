using GrooveSquad.Engine.Core;

namespace GrooveSquad.Engine.UI;

/// <summary>Marks the root of a screen-space UI tree. Canvases draw in order of <see cref="SortingOrder"/>.</summary>
public sealed class Canvas : Component
{
    public int SortingOrder;
}
