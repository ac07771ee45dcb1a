using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.UI;

namespace GrooveSquad.Game.UI.Core;

/// <summary>A page of a tab set, shown through its canvas group.</summary>
public class TabBase : Component
{
    public CanvasGroup? groupTab;

    public virtual void OnInit() { }
    public virtual void OnShowTab() => groupTab?.Show();
    public virtual void OnHideTab() => groupTab?.Hide();
}
