namespace GrooveSquad.Game.Configs;

/// <summary>Base of every configuration asset; the save store keeps a list of them and hands them out by class name.</summary>
public abstract class GameConfig
{
}
