/*
 * Numbers the two scenes, with Loading as zero and therefore the enum's default value.
 */
namespace GrooveSquad.Game.Boot;

public enum SceneNames
{
    Loading = 0,
    Home = 1,
}
