using GrooveSquad.Engine.Core;

namespace GrooveSquad.Engine.UI;

/// <summary>Sizes its rectangle to the preferred size of the layout group on the same object.</summary>
public sealed class ContentSizeFitter : Component
{
    public bool FitWidth, FitHeight = true;
}
