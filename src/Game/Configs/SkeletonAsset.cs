namespace GrooveSquad.Game.Configs;

public sealed class SkeletonAsset
{
    public string Id = "";

    /// <summary>Animations the skeleton holds; a character's skeleton needs "Sound_1" and "Sound_2".</summary>
    public List<string> Animations = [];
}
