using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Skeletal;
using GrooveSquad.Engine.UI;
using GrooveSquad.Game.Boot;
using GrooveSquad.Game.Data.Character;
using GrooveSquad.Game.UI.Core;

namespace GrooveSquad.Game.Stage.View;

/// <summary>What one theme does to the stage's decoration.</summary>
public sealed class EventChangerConfig
{
    public ThemeEnum Theme;
    public List<Action> Event = new();
}
