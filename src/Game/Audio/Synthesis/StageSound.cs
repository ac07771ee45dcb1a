using GrooveSquad.Engine.Audio;

namespace GrooveSquad.Game.Audio.Synthesis;

/// <summary>A sound of the stage as the loop plays it: its verse 1 clip and its verse 2 clip (the same clip for a sound of both verses).</summary>
internal sealed record StageSound(string Theme, string Verse1, string Verse2, ClipRole Role, int VerseFrames)
{
    public string Name => Verse1 == Verse2 ? Verse1 : $"{Verse1}/{Verse2}";
    public string Clip(int verse) => verse == 1 ? Verse1 : Verse2;
}
