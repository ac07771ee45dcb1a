using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Skeletal;
using GrooveSquad.Engine.Tweening;
using GrooveSquad.Engine.UI;
using GrooveSquad.Game.Audio;
using GrooveSquad.Game.Configs;
using GrooveSquad.Game.Data;
using GrooveSquad.Game.Data.Character;
using GrooveSquad.Game.Monetisation;
using GrooveSquad.Game.UI.Core;
using static GrooveSquad.Game.UI.Core.ButtonBinding;

namespace GrooveSquad.Game.UI;

/// <summary>The first screen: distinct dancing characters, the menu music, and the ways into the game.</summary>
public sealed class HomeScreen : ScreenBase
{
    internal List<SkeletonGraphic> _skeletonList = new();
    internal List<int> _indexList = new();
    internal Button? _btnSolo;
    internal Button? _btnMixBeat;
    internal Button? _btnSetting;
    /// <summary>Opens the saved mixes.</summary>
    internal Button? _btnMixes;

    // One generator for the picks, replaceable so a test can see a known draw.
    internal static Random Random
    {
        get => Boot.Services.GameServices.Current.Randoms.Home;
        set => Boot.Services.GameServices.Current.Randoms.Home = value;
    }


    public override void OnInit(UIManager uiManager)
    {
        base.OnInit(uiManager);
        AddEventClick();
    }

    public void AddEventClick()
    {
        Bind(_btnSolo, ClickSolo);
        Bind(_btnMixBeat, ClickMixBeat);
        Bind(_btnSetting, ClickSetting);
        Bind(_btnMixes, ClickMixes);
    }

    public override void OnShow()
    {
        base.OnShow();
        Log.Info("Home screen shown");
        Tween.Delay(1f, () => MRECCollapManager.Instance?.ShowCollap(), realTime: true);
        // Coming back home keeps the running track instead of restarting it. A scene built without an audio
        // manager stays silent rather than getting a temporary one with no clips.
        if (AudioManager.HasInstance && AudioManager.Instance is { IsPlayingMusic: false } audio && audio.HasMusic(EMusic.bgm))
            audio.PlayMusic(EMusic.bgm, 1);
        LoadRandomCharacter();
    }

    public override void OnHide()
    {
        _canvasGroup?.Hide();
        _isShowing = false;
    }

    public void LoadRandomCharacter()
    {
        var characters = DataManager.Instance?.GetConfig<CharacterConfigSO>()?.GetAllDataTheme(ThemeEnum.Theme1) ?? new List<CharacterSoundData>();
        int n = characters.Count;
        _indexList.Clear();
        if (_skeletonList.Count > n)
        {
            // More views than characters could never all be distinct; the extra views stay empty.
            Log.Error($"HomeScreen has {_skeletonList.Count} character views but Theme1 has only {n} characters");
        }
        foreach (var view in _skeletonList)
        {
            if (_indexList.Count >= n) { view.SkeletonData = null; view.Initialize(true); continue; }
            int pick;
            do pick = Random.Next(n); while (_indexList.Contains(pick));
            _indexList.Add(pick);
            view.SkeletonData = ContentAssets.Skeleton(characters[pick].SkeletonData);
            view.Initialize(true);
            view.AnimationState?.SetAnimation(0, "Sound_1", true);
        }
    }

    public void ClickSolo()
    {
        AudioManager.Instance?.PlaySound(ESound.click);
        OnHide();
        _uiManager?.ShowScreen<DemoScreen>();
    }

    public void ClickMixBeat()
    {
        AudioManager.Instance?.PlaySound(ESound.click);
        OnHide();
        _uiManager?.ShowScreen<ThumbSelectScreen>();
    }

    public void ClickMixes()
    {
        AudioManager.Instance?.PlaySound(ESound.click);
        _uiManager?.GetScreen<MixesScreen>()?.Open(this);
    }

    public void ClickSetting()
    {
        AudioManager.Instance?.PlaySound(ESound.click);
        _uiManager?.ShowPopup<SettingsPopup>();
    }
}
