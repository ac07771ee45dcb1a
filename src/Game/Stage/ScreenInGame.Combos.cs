using System.Numerics;
using GrooveSquad.Engine.Audio;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Rendering;
using GrooveSquad.Engine.Tweening;
using GrooveSquad.Engine.UI;
using GrooveSquad.Game.Audio;
using GrooveSquad.Game.Configs;
using GrooveSquad.Game.Data;
using GrooveSquad.Game.Stage.Combos;
using GrooveSquad.Game.Stage.View;

namespace GrooveSquad.Game.Stage;

// The bonus combos: found on the verse grid, their bonus layer played on it, their discovery kept.
public sealed partial class ScreenInGame
{
    internal readonly ComboTracker _combos = new();
    private readonly int[] _heard = new int[SlotCount];
    private AudioChannel<ESound>? _bonusChannel;
    private bool _combosWired;
    internal Image? _imgComboGlow;
    internal GameObject? _goComboBanner;
    internal Text? _txtComboName;

    /// <summary>The combo whose bonus plays now, or null.</summary>
    public ComboItem? PlayingCombo => _combos.Playing;

    internal Button? _btnCombos;

    private void ClickCombos()
    {
        AudioManager.Instance?.PlaySound(ESound.click);
        _uiManager?.GetPopup<UI.CombosPopup>()?.SetTheme(_currentTheme);
        _goNative?.SetActive(false);
        _uiManager?.ShowPopup<UI.CombosPopup>();
    }

    private void UseThemeCombos()
    {
        if (!_combosWired)
        {
            _combosWired = true;
            _combos.BonusStarted += OnBonusStarted;
            _combos.BonusEnded += _ => EndBonusLook();
        }
        _combos.Use(DataManager.Instance?.GetConfig<ComboConfigSO>()?.Of(_currentTheme) ?? []);
    }

    private void AddBonusClips(List<string> clips)
    {
        foreach (var combo in _combos.Combos)
            if (combo.Bonus.Length > 0 && !clips.Contains(combo.Bonus)) clips.Add(combo.Bonus);
    }

    // The sounds heard now: on the stage and not silenced by a mute or by another's solo.
    private ReadOnlySpan<int> Heard()
    {
        int n = 0;
        foreach (var slot in _midiControllerList)
            if (n < _heard.Length && slot.HasMidi && slot._characterController?._sound is { HasSound: true, IsMuted: false })
                _heard[n++] = slot.GetIndex();
        return _heard.AsSpan(0, n);
    }

    /// <summary>Inside a verse's grid scope: the combos hear the verse open, and a bonus under way plays its layer in it.</summary>
    private void CombosOnVerse(int verse)
    {
        var combo = _combos.OnVerse(verse, Clock.LastVerseSample, AudioMixer.SecondsToFrames(_cycleTime), Heard());
        if (combo is null) return;
        HopMembers(combo);
        if (combo.Bonus.Length == 0 || AudioManager.Instance is not { } audio) return;
        _bonusChannel?.Stop();
        _bonusChannel = audio.PlayClip(combo.Bonus, 1f, 0, false, true, CharacterSoundController.VerseCutOff);
    }

    /// <summary>Every frame: a sound muted, soloed out or taken off mid-verse drops out of the cycle; a stopped loop forgets it.</summary>
    private void CombosUpdate()
    {
        if (_playSoundRoutine == null || !_isPlaying) _combos.Stop();
        else _combos.Observe(Heard());
    }

    private void OnBonusStarted(ComboItem combo, long sample)
    {
        Log.Info($"Combo \"{combo.Name}\" ({combo.Key}) plays its bonus from sample {sample}");
        DataManager.Instance?.GetData<UserData>()?.DiscoverCombo(combo.Key);
        if (_txtComboName != null) _txtComboName.Value = $"Combo! {combo.Name}";
        _goComboBanner?.SetActive(true);
        if (_imgComboGlow != null)
        {
            _imgComboGlow.Color = Color.TryParseHex(combo.Colour, out var c) ? c : Color.White;
            _imgComboGlow.gameObject.SetActive(true);
        }
    }

    // The members dance along: each bonus verse opens with a hop of their figures (the view, not the slot, which has
    // its own moves in and out).
    private void HopMembers(ComboItem combo)
    {
        foreach (var slot in _midiControllerList)
        {
            if (!slot.HasMidi || !combo.Sounds.Contains(slot.GetIndex()) || slot._characterController?._anim?._skeletonCharacter is not { } view) continue;
            var rect = view.Rect;
            Tween.Float(0f, 1f, 0.45f, t => rect.AnchoredPosition = new Vector2(0, 36f * MathF.Sin(MathF.PI * t)))
                .SetTarget(view)
                .OnComplete(() => rect.AnchoredPosition = Vector2.Zero);
        }
    }

    private void EndBonusLook()
    {
        _bonusChannel?.Stop();
        _bonusChannel = null;
        _goComboBanner?.SetActive(false);
        _imgComboGlow?.gameObject.SetActive(false);
    }
}
