/*
 * Wires a toggle to a tab: once OnInit has run, each change of the toggle's value calls one of two
 * virtual hooks, which read the tab field at that moment, so SetTab may come later.
 */
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.UI;

namespace GrooveSquad.Game.UI.Core;

/// <summary>A toggle that shows its tab while on.</summary>
public class TabToggle : Component
{
    public Toggle? togTab;
    public TabBase? tab;

    public virtual void OnInit()
    {
        togTab?.OnValueChanged.AddListener(isOn =>
        {
            if (isOn) OnShowToggleTab();
            else OnHideToggleTab();
        });
    }

    public virtual void OnShowToggleTab() => tab?.OnShowTab();
    public virtual void OnHideToggleTab() => tab?.OnHideTab();

    public void SetTab(TabBase tab) => this.tab = tab;

    public void SetToggle(bool isOn)
    {
        if (togTab != null) togTab.IsOn = isOn;
    }
}
