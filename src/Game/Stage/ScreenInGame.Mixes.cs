using GrooveSquad.Engine.Core;
using GrooveSquad.Game.Audio;
using GrooveSquad.Game.Configs;
using GrooveSquad.Game.Data;
using GrooveSquad.Game.Mixes;
using GrooveSquad.Game.Stage.Slots;

namespace GrooveSquad.Game.Stage;

// What the player keeps of the stage: the arrangement as a mix, a mix set up on the stage, characters moved
// between slots, and the loop paused and resumed.
public sealed partial class ScreenInGame
{
    private bool _pauseRequested;
    private bool _isPaused;

    /// <summary>The loop was paused by the player (Space) and waits to be resumed.</summary>
    public bool IsPaused => _isPaused;

    /// <summary>A pause is asked for and takes effect at the end of the verse under way.</summary>
    public bool IsPausePending => _pauseRequested;

    /// <summary>The stage as it stands: theme, the sound of each occupied slot, mutes and solo.</summary>
    public Mix CurrentMix(string name = "")
    {
        var slots = new List<MixSlot>();
        for (int i = 0; i < _midiControllerList.Count; i++)
        {
            var slot = _midiControllerList[i];
            if (!slot.HasMidi || !slot.IsDoneAnimation || slot._cachedData == null) continue;
            slots.Add(new MixSlot(i, slot._cachedData.Index, slot._characterController!.IsMuted));
        }
        int solo = SoloIndex >= 0 && slots.Any(s => s.Sound == SoloIndex) ? SoloIndex : -1;
        return new Mix { Name = name, Theme = _currentTheme, Slots = slots, SoloIndex = solo };
    }

    /// <summary>Whether the palette shows sound <paramref name="index"/> locked.</summary>
    private bool IsLockedInPalette(int index)
    {
        foreach (var item in _soundUIItemList)
            if (item.gameObject.ActiveSelf && item.Index == index) return item._btnUnlock != null && item._btnUnlock.gameObject.ActiveSelf;
        return true;
    }

    /// <summary>
    /// Sets the stage up as <paramref name="mix"/> keeps it, on the stage already entered for its theme: whatever
    /// stood there goes at once, each sound takes its slot, then the solo and the mutes. A sound still locked is
    /// left in the palette, locked. Returns the number of sounds left out that way.
    /// </summary>
    public int OpenMix(Mix mix)
    {
        if (mix.Theme != _currentTheme)
        {
            Log.Error($"The mix '{mix.Name}' is for {mix.Theme} but the stage shows {_currentTheme}; it is not opened");
            return mix.Slots.Count;
        }
        mix = mix.WithConsistentSolo();
        StopCoroutine(_playSoundRoutine);
        _playSoundRoutine = null;
        foreach (var slot in _midiControllerList) slot.ClearNow();
        SoloIndex = -1;
        _isPlaying = false;
        _isPaused = _pauseRequested = false;
        Clock.Break();
        Dial.Clear();

        var config = DataManager.Instance?.GetConfig<CharacterConfigSO>();
        int locked = 0;
        var placed = new List<MixSlot>();
        foreach (var s in mix.Slots.OrderBy(s => s.Slot))
        {
            var data = config?.GetData(s.Sound);
            if (data == null || s.Slot >= _midiControllerList.Count) { locked++; continue; }
            if (IsLockedInPalette(s.Sound))
            {
                locked++;
                continue;
            }
            _midiControllerList[s.Slot].AddCharacter(data);
            foreach (var item in _soundUIItemList)
                if (item.Index == s.Sound) { item.SetUsing(true); break; }
            placed.Add(s);
        }
        if (mix.SoloIndex >= 0 && placed.FirstOrDefault(p => p.Sound == mix.SoloIndex) is { } solo)
            _midiControllerList[solo.Slot].ApplySolo();
        foreach (var s in placed)
            if (s.Muted) _midiControllerList[s.Slot].HandleMute();
        Log.Info($"Mix '{mix.Name}' opened on {_currentTheme}: {placed.Count} characters" + (locked > 0 ? $", {locked} sounds still locked" : ""));
        UpdateListCharacter();
        return locked;
    }

    /// <summary>
    /// Moves the character of slot <paramref name="from"/> to slot <paramref name="to"/>, or swaps the two; the
    /// characters keep their sound, mute, solo and place in the verse.
    /// </summary>
    public bool MoveCharacter(int from, int to)
    {
        if (from < 0 || to < 0 || from >= _midiControllerList.Count || to >= _midiControllerList.Count) return false;
        return _midiControllerList[from].MoveCharacterTo(_midiControllerList[to]);
    }

    public int SlotIndexOf(MidiController slot) => _midiControllerList.IndexOf(slot);

    /// <summary>The slot whose hit box lies under window point <paramref name="screen"/>, or −1.</summary>
    public int SlotAt(System.Numerics.Vector2 screen)
    {
        for (int i = 0; i < _midiControllerList.Count; i++)
            if (_midiControllerList[i].Hitbox is { } hit && hit.ContainsScreenPoint(screen)) return i;
        return -1;
    }

    /// <summary>
    /// Space: pauses the loop at the end of the verse under way, as a break does, or resumes it on a new grid.
    /// </summary>
    public void TogglePause()
    {
        if (_isPaused)
        {
            _isPaused = false;
            if (CharacterCount() > 0 && !_isPlaying)
            {
                _isPlaying = true;
                StopCoroutine(_playSoundRoutine);
                Clock.Break();
                _playSoundRoutine = StartCoroutine(IEPlayLoop(0f));
            }
            Log.Info("The stage's loop resumes");
            return;
        }
        if (!_isPlaying) return;
        _pauseRequested = !_pauseRequested;
    }

    /// <summary>The loop step's check at the end of a verse: a requested pause takes effect here.</summary>
    private bool TakePause()
    {
        if (!_pauseRequested) return false;
        _pauseRequested = false;
        _isPaused = true;
        _isPlaying = false;
        Clock.Break();
        Dial.Clear();
        Log.Info("The stage's loop is paused");
        return true;
    }

    /// <summary>
    /// The bonus a render of <paramref name="cycles"/> cycles of <paramref name="mix"/> carries, as the stage would
    /// play it: null when its sounds form no combo, or the combo has no layer, or its clip is not here.
    /// </summary>
    public static MixBonus? BonusOf(Mix mix, int cycles)
    {
        var combos = DataManager.Instance?.GetConfig<ComboConfigSO>()?.Of(mix.Theme) ?? [];
        var heard = mix.WithConsistentSolo().Audible.Select(s => s.Sound).ToArray();
        if (Combos.ComboTracker.FirstBonus(combos, heard, 2 * cycles) is not ({ Bonus.Length: > 0 } combo, int first)) return null;
        if (AudioManager.Instance?.GetSoundAudioClip(combo.Bonus) is not { } clip)
        {
            Log.Warning($"The bonus layer '{combo.Bonus}' of the combo \"{combo.Name}\" is not loaded; the render goes without it");
            return null;
        }
        return new MixBonus(clip, first);
    }

    /// <summary>The clips of the characters heard in <paramref name="mix"/>, in slot order; null (with a reason) when one is missing.</summary>
    public static IReadOnlyList<MixVoice>? VoicesOf(Mix mix, out string? problem)
    {
        problem = null;
        var config = DataManager.Instance?.GetConfig<CharacterConfigSO>();
        var audio = AudioManager.Instance;
        if (config == null || audio == null)
        {
            problem = "the sounds are not loaded";
            return null;
        }
        var voices = new List<MixVoice>();
        foreach (var s in mix.WithConsistentSolo().Audible)
        {
            var data = config.GetData(s.Sound);
            var v1 = data == null ? null : audio.GetSoundAudioClip(data.verse1Sound);
            var v2 = data == null ? null : audio.GetSoundAudioClip(data.verse2Sound);
            if (v1 == null || v2 == null)
            {
                problem = $"the sound of slot {s.Slot + 1} is not ready";
                return null;
            }
            voices.Add(new MixVoice(v1, v2, StagePan.OfSlot(s.Slot)));
        }
        return voices;
    }
}
