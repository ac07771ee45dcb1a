using GrooveSquad.Engine.Core;

namespace GrooveSquad.Engine.UI;

/// <summary>Clips the drawing and the touches of its children to its rectangle.</summary>
public sealed class Mask : Component
{
    public bool ShowMaskGraphic = true;
}
