/*
 * Numbers the UI layers from 0, so an unset value is Screen.
 */
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.UI;

namespace GrooveSquad.Game.UI.Core;

public enum EUILayer
{
    Screen = 0,
    Popup = 1,
    AlwaysOnTop = 2,
}
