namespace GrooveSquad.Game.Stage;

/// <summary>
/// Where each slot of the stage stands in the stereo field: left to right in slot order, the outermost at
/// ±<see cref="Width"/>, so seven characters sound like a band spread across a stage and not one loudspeaker.
/// The loop, the recording and the export all place a slot's sound here.
/// </summary>
public static class StagePan
{
    /// <summary>The outermost slots' place; wider would pull a lone character out of one ear.</summary>
    public const float Width = 0.6f;

    /// <summary>The pan (−1 left .. 1 right) of slot <paramref name="slot"/> of <paramref name="count"/>; 0 for a lone slot or one out of range.</summary>
    public static float OfSlot(int slot, int count = ScreenInGame.SlotCount)
    {
        if (count < 2 || slot < 0 || slot >= count) return 0f;
        return Width * (2f * slot / (count - 1) - 1f);
    }
}
