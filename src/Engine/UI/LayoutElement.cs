using GrooveSquad.Engine.Core;

namespace GrooveSquad.Engine.UI;

/// <summary>Sizes hints for layout groups.</summary>
public sealed class LayoutElement : Component
{
    /// <summary>
    /// Negative falls back to that axis of SizeDelta; zero counts as a real size.
    /// </summary>
    public float PreferredWidth = -1, PreferredHeight = -1;
    public float FlexibleWidth = -1, FlexibleHeight = -1;
    public bool IgnoreLayout;
}
