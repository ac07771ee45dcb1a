using GrooveSquad.Engine.UI;
using GrooveSquad.Game.Stage.Palette;

namespace GrooveSquad.Game.Stage.Slots;

/// <summary>
/// What a slot and a palette item may ask of the stage they sit on: the solo shared by all slots, the palette's
/// marks, the play loop's character count, and the drag's hover and drop. Everything else of the stage stays its own.
/// </summary>
public interface ISlotStage
{
    /// <summary>The index of the soloed sound, or −1 when no slot is soloed.</summary>
    int SoloIndex { get; set; }

    MidiController? GetSoloMidi();
    void MuteAllMidi();
    void UnMuteAllMidi();

    /// <summary>Makes the palette item of sound <paramref name="index"/> usable again once its character has left.</summary>
    void ReActiveSoundItem(int index);

    /// <summary>Starts or stops the loop after a character joined or left.</summary>
    void UpdateListCharacter();

    void CheckDrag(RectTransform tfCheck);

    /// <summary>A sound is picked up to be dragged (its index), or put down (−1): its verses are made ready meanwhile.</summary>
    void Prefetch(int soundIndex);

    /// <summary>Moves the character of slot <paramref name="from"/> to slot <paramref name="to"/>, or swaps the two.</summary>
    bool MoveCharacter(int from, int to);

    /// <summary>The slot whose hit box lies under window point <paramref name="screen"/>, or −1.</summary>
    int SlotAt(System.Numerics.Vector2 screen);

    /// <summary>Where <paramref name="slot"/> stands in the slot order, or −1.</summary>
    int SlotIndexOf(MidiController slot);
    void CheckDrop(RectTransform tfCheck, SoundUIItem soundUIItem);
}
