/*
 * Fixes the shared row-or-column layout to the horizontal axis.
 */
using GrooveSquad.Engine.Core;

namespace GrooveSquad.Engine.UI;

public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public HorizontalLayoutGroup() { _vertical = false; }
}
