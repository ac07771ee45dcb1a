using System.Globalization;
using GrooveSquad.Engine.Core;
using GrooveSquad.Game.Data.Character;

namespace GrooveSquad.Game.Data;

/// <summary>The sounds of one theme that the player has unlocked, by sound Index, in unlock order.</summary>
public sealed class UnlockedThumbSound
{
    public ThemeEnum Theme = ThemeEnum.Theme1;
    public List<int> UnlockedSound = new();
}
