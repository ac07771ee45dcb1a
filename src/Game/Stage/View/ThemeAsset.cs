using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Skeletal;
using GrooveSquad.Engine.UI;
using GrooveSquad.Game.Data.Character;
using GrooveSquad.Game.UI.Core;

namespace GrooveSquad.Game.Stage.View;

/// <summary>One theme's pictures and settings for the fixed stage elements.</summary>
public sealed class ThemeAsset
{
    public ThemeEnum Theme;
    public Sprite? BtnHome, BtnTutorial, BtnSetting, BtnReset;
    public Sprite? Table;
    public Sprite? Stage1, Stage2;
    public bool LightActive;
    public float SpeakerTimeScale = 1f;
}
