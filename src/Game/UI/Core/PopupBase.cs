/*
 * Answers the popup layer from GetLayer, whatever _uiLayer holds.
 */
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.UI;

namespace GrooveSquad.Game.UI.Core;

public class PopupBase : UIBase
{
    public override EUILayer GetLayer() => EUILayer.Popup;
}
