using GrooveSquad.Engine.Core;

namespace GrooveSquad.Engine.UI;

/// <summary>Opacity, touch blocking and interactivity for a subtree; values multiply down the tree.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha = 1f;
    public bool BlocksRaycasts = true;
    public bool Interactable = true;
    public bool IgnoreParentGroups;

    /// <summary>Shown: opacity 1 and touches blocked (received).</summary>
    public void Show()
    {
        Alpha = 1f;
        BlocksRaycasts = true;
    }

    /// <summary>Hidden: opacity 0 and touches pass through; the object stays active.</summary>
    public void Hide()
    {
        Alpha = 0f;
        BlocksRaycasts = false;
    }
}
