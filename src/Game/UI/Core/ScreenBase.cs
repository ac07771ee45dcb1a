/*
 * Answers the screen layer from GetLayer, whatever _uiLayer holds.
 */
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.UI;

namespace GrooveSquad.Game.UI.Core;

public class ScreenBase : UIBase
{
    public override EUILayer GetLayer() => EUILayer.Screen;
}
