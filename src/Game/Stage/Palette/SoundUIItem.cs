/*
 * Drives one palette button from its sound data. SetData fills the icons and settles the lock from
 * the player's save; clicks then go to the stage screen, either to perform the sound or, after a
 * rewarded video, to unlock it. Use and lock are separate states, kept in the active flags of the
 * greyed picture and the unlock button.
 */
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.UI;
using GrooveSquad.Game.Audio;
using GrooveSquad.Game.Configs;
using GrooveSquad.Game.Data;
using GrooveSquad.Game.Data.Character;
using GrooveSquad.Game.Monetisation;
using GrooveSquad.Game.UI;
using GrooveSquad.Game.UI.Core;
using static GrooveSquad.Game.UI.Core.ButtonBinding;

namespace GrooveSquad.Game.Stage.Palette;

/// <summary>One sound of the palette: free, locked behind a rewarded unlock, or greyed while on the stage.</summary>
public sealed class SoundUIItem : Component
{
    internal Image? _imgIcon;
    internal Image? _imgDisabled;
    internal GameObject? _goContent;
    internal Button? _btnUnlock;
    internal Button? _btnUse;
    internal int _index;
    /// <summary>Plays when the sound is unlocked for good.</summary>
    internal UnlockBurst? _burst;

    public int Index => _index;
    /// <summary>
    /// Read off the greyed picture that SetUsing switches, so an item without that picture never
    /// reports itself in use.
    /// </summary>
    public bool IsUsing => _imgDisabled != null && _imgDisabled.gameObject.ActiveSelf;

    protected override void Awake()
    {
        Bind(_btnUnlock, ClickUnlock);
        Bind(_btnUse, ClickUse);
    }

    public void SetData(CharacterSoundData? data)
    {
        if (data == null)
        {
            gameObject.SetActive(false);
            return;
        }
        gameObject.SetActive(true);
        _index = data.Index;
        if (_imgIcon != null) _imgIcon.Sprite = ContentAssets.Sprite(data.IconActive);
        if (_imgDisabled != null) _imgDisabled.Sprite = ContentAssets.Sprite(data.IconDisable);
        SetUsing(false);
        // Clears the lock left by earlier data, since a free sound returns on the next line.
        ShowLock(false);
        if (!data.IsLock) return;
        var save = DataManager.Instance?.GetData<UserData>()?.UserSaveData;
        // With no save to prove an unlock, the sound stays locked.
        if (save == null) { ShowLock(true); return; }
        UnlockedThumbSound? entry = null;
        foreach (var e in save.UnlockedThumbSoundList)
            if (e.Theme == data.Theme) { entry = e; break; }
        if (entry == null)
        {
            // Kept with the record's next save.
            entry = new UnlockedThumbSound { Theme = data.Theme };
            save.UnlockedThumbSoundList.Add(entry);
        }
        // Unlocks are kept per theme, so index 3 unlocked in one theme stays locked in another.
        if (!entry.UnlockedSound.Contains(data.Index)) ShowLock(true);
    }

    /// <summary>The lock lies over the whole item: the keyboard reaches the unlock then, not the sound under it.</summary>
    private void ShowLock(bool locked)
    {
        _btnUnlock?.gameObject.SetActive(locked);
        if (_btnUse != null) _btnUse.Focusable = !locked;
    }

    public void SetUsing(bool isUsing)
    {
        _imgIcon?.gameObject.SetActive(!isUsing);
        _imgDisabled?.gameObject.SetActive(isUsing);
        if (_btnUse != null) _btnUse.Interactable = !isUsing;
    }

    public void ClickUnlock()
    {
        AudioManager.Instance?.PlaySound(ESound.click);
        // The stage is looked up when the reward callback runs, not at the click; if there is none
        // by then, nothing is unlocked.
        AdsManager.instance?.ShowRewardVideo(() => Stage()?.CallUnlockSoundItem(this), "");
    }

    public void ClickUse()
    {
        AudioManager.Instance?.PlaySound(ESound.click);
        Stage()?.PerformMidi(this);
    }

    private static ScreenInGame? Stage() => UIManager.Instance?.GetScreen<ScreenInGame>();

    /// <summary>
    /// Changes the display only; the save record is not touched here.
    /// </summary>
    public void Unlock() => ShowLock(false);

    public void ShowContent(bool isShow) => _goContent?.SetActive(isShow);

    public Sprite? GetIcon() => _imgIcon?.Sprite;
}
