/*
 * Fills the stage's slots from the palette, by drop (CheckDrop) or tap (PerformMidi), and applies
 * mute and solo across them. Both ways look up the sound's data, hand it to a slot, mark the
 * palette item as used and call UpdateListCharacter; once a character has left, its slot calls
 * ReActiveSoundItem to free the item. A slot takes a character only when HasMidi is false and
 * IsDoneAnimation is true, because a leaving slot is first still occupied, then empty but still
 * rising.
 */
using System.Collections;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Skeletal;
using GrooveSquad.Engine.Storage;
using GrooveSquad.Engine.Tweening;
using GrooveSquad.Engine.UI;
using GrooveSquad.Game.Audio;
using GrooveSquad.Game.Configs;
using GrooveSquad.Game.Data;
using GrooveSquad.Game.Haptic;
using GrooveSquad.Game.Stage.Palette;
using GrooveSquad.Game.Stage.Slots;
using GrooveSquad.Game.UI.Core;

namespace GrooveSquad.Game.Stage;

// The slots and the palette: drops, taps, the full-stage notice, mute and solo across slots.
public sealed partial class ScreenInGame
{
    /// <summary>
    /// A character that is sinking away still counts, until its object is switched off at the
    /// bottom.
    /// </summary>
    public int CharacterCount()
    {
        int n = 0;
        foreach (var slot in _midiControllerList) if (slot.HasMidi) n++;
        return n;
    }

    /// <summary>Whether the dragged part's world position lies inside the slot's hit box.</summary>
    private static bool IsHit(MidiController slot, RectTransform tfCheck)
    {
        if (slot.Hitbox == null) return false;
        return slot.Hitbox.ContainsScreenPoint(Camera.WorldToScreen(tfCheck.Position));
    }

    /// <summary>
    /// Highlights the slot a release at the dragged part would land on, and only that one: the first slot hit that
    /// holds no character and is not leaving. Slots are touched only when their highlight changes.
    /// </summary>
    public void CheckDrag(RectTransform tfCheck)
    {
        bool found = false;
        foreach (var slot in _midiControllerList)
        {
            bool want = !found && !slot.HasMidi && slot.IsDoneAnimation && IsHit(slot, tfCheck);
            found |= want;
            // SetHighlight(false) restarts the idle routine, so repeating it on every drag move
            // would keep the figure from ever reaching its random idle move.
            if (want != slot.IsHighlighted) slot.SetHighlight(want);
        }
    }

    public void CheckDrop(RectTransform tfCheck, SoundUIItem soundUIItem)
    {
        AudioManager.Instance?.PlaySound(ESound.click);
        bool hit = false, dropped = false;
        foreach (var slot in _midiControllerList)
        {
            slot.SetHighlight(false);
            if (!IsHit(slot, tfCheck)) continue;
            hit = true;
            if (slot.HasMidi || !slot.IsDoneAnimation) continue;
            var data = DataManager.Instance?.GetConfig<CharacterConfigSO>()?.GetData(soundUIItem.Index);
            // Without data the slot stays empty and the palette item stays unmarked.
            if (data == null) continue;
            VibrationManager.Instance?.Haptic(VibrationManager.EHapticType.LightImpact);
            slot.AddCharacter(data);
            soundUIItem.SetUsing(true);
            UpdateListCharacter();
            dropped = true;
        }
        // A slot that is empty but still rising refuses the drop, yet the stage is not full then,
        // so the notice stays away.
        if (hit && !dropped && !AnySlotWithoutCharacter()) RestartFullNotice();
    }

    /// <summary>A slot that a drop or a tap would fill now: no character and not in its leave animation.</summary>
    private bool AnyFreeSlot()
    {
        foreach (var slot in _midiControllerList)
            if (!slot.HasMidi && slot.IsDoneAnimation) return true;
        return false;
    }

    private bool AnySlotWithoutCharacter()
    {
        foreach (var slot in _midiControllerList)
            if (!slot.HasMidi) return true;
        return false;
    }

    /// <summary>
    /// The item is marked as used up front, so both early exits must unmark it.
    /// </summary>
    public void PerformMidi(SoundUIItem soundUIItem)
    {
        soundUIItem.SetUsing(true);
        var free = TakeChosenSpot();
        if (free == null)
            foreach (var slot in _midiControllerList)
                if (!slot.HasMidi && slot.IsDoneAnimation) { free = slot; break; }
        if (free == null)
        {
            soundUIItem.SetUsing(false);
            RestartFullNotice();
            return;
        }
        var data = DataManager.Instance?.GetConfig<CharacterConfigSO>()?.GetData(soundUIItem.Index);
        if (data == null)
        {
            soundUIItem.SetUsing(false);
            return;
        }
        VibrationManager.Instance?.Haptic(VibrationManager.EHapticType.LightImpact);
        free.AddCharacter(data);
        UpdateListCharacter();
    }

    public void ReActiveSoundItem(int index)
    {
        foreach (var item in _soundUIItemList)
        {
            if (item.Index != index) continue;
            item.SetUsing(false);
            return;
        }
    }

    public void CallUnlockSoundItem(SoundUIItem soundUIItem)
    {
        DataManager.Instance?.GetData<UserData>()?.UnlockSoundItem(soundUIItem.Index, _currentTheme);
        soundUIItem.Unlock();
        soundUIItem._burst?.Play();
    }

    private void RestartFullNotice()
    {
        // Stops the running notice first, so two never animate _goFull at once.
        StopCoroutine(_showHintRoutine);
        _showHintRoutine = StartCoroutine(IEShowFull());
    }

    private IEnumerator IEShowFull()
    {
        if (_goFull == null) yield break;
        yield return NoticePop.Show(_goFull, _goFull);
    }

    public void MuteAllMidi()
    {
        foreach (var slot in _midiControllerList) slot.HandleMute();
    }

    /// <summary>
    /// With sound 4 soloed, unmuting another character also unmutes 4 and sets SoloIndex to -1,
    /// through HandleUnMute. If only the soloed character stands, SoloIndex is left as it was, so
    /// callers reset it themselves.
    /// </summary>
    public void UnMuteAllMidi()
    {
        foreach (var slot in _midiControllerList) slot.HandleUnMute();
    }

    public MidiController? GetSoloMidi()
    {
        // Empty slots report index -1, so without this check "no solo" would match the first empty
        // slot.
        if (SoloIndex < 0) return null;
        foreach (var slot in _midiControllerList)
            if (slot.GetIndex() == SoloIndex) return slot;
        return null;
    }
}
