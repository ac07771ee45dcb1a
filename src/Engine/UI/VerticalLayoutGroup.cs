/*
 * Sets the base group's _vertical flag, which selects the vertical direction.
 */
using GrooveSquad.Engine.Core;

namespace GrooveSquad.Engine.UI;

public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public VerticalLayoutGroup() { _vertical = true; }
}
