/*
 * Lists the themes and leads from them to the stage, the saved mixes, the settings or home. OnInit
 * binds the buttons and has LoadThumb build the rows from the thumb configuration; OnShow then
 * starts the menu music and sets up the ads. ClickThumbItem passes the chosen thumb's theme and
 * cycle time to the stage before showing it and hiding this screen. Rows and native-ad cells are
 * kept in lists and switched on or off rather than destroyed, and ShowNative switches the ad cells
 * together.
 */
using System.Collections;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Tweening;
using GrooveSquad.Engine.UI;
using GrooveSquad.Game.Audio;
using GrooveSquad.Game.Configs;
using GrooveSquad.Game.Data;
using GrooveSquad.Game.Monetisation;
using GrooveSquad.Game.Stage;
using GrooveSquad.Game.UI.Core;
using static GrooveSquad.Game.UI.Core.ButtonBinding;

namespace GrooveSquad.Game.UI;

/// <summary>The gate to the stage: one thumb per theme, two per row, a coming-soon cell and a native-ad cell.</summary>
public sealed class ThumbSelectScreen : ScreenBase
{
    /// <summary>
    /// Template for the rows: LoadThumb clones it under the same parent when the list is too short.
    /// </summary>
    internal ThumbSelectUIBigItem? _cellItem;
    internal GameObject? _cellItemFake;
    internal GameObject? _cellNative;
    internal List<ThumbSelectUIBigItem> _thumbSelectUIItemList = new();
    /// <summary>
    /// Native-ad cells, kept here while inactive so that LoadThumb can take a free one before
    /// cloning another.
    /// </summary>
    internal List<GameObject> _nativeList = new();
    internal Button? _btnSetting;
    internal Button? _btnHome;
    /// <summary>Opens the saved mixes.</summary>
    internal Button? _btnMixes;
    internal Routine? _scaleRoutine;


    public override void OnInit(UIManager uiManager)
    {
        base.OnInit(uiManager);
        Screen.MultiTouchEnabled = false;
        Bind(_btnSetting, ClickSetting);
        Bind(_btnHome, ClickHome);
        Bind(_btnMixes, ClickMixes);
        LoadThumb();
    }

    /// <summary>
    /// Fills the rows from the configuration, two thumbs to a row, and can run again because it
    /// reuses the rows and cells it has. A missing configuration counts as an empty list, which
    /// hides the rows.
    /// </summary>
    public void LoadThumb()
    {
        var thumbs = DataManager.Instance?.GetConfig<ThumbConfigSO>()?.GetAllData() ?? new List<ThumbConfigItem>();
        // Rounds up, so an odd last thumb gets its own row: 5 thumbs make 3 rows, and the third
        // takes index 4 and null for its second half.
        int n = thumbs.Count, rows = (n + 1) / 2;
        foreach (var cell in _nativeList) cell.SetActive(false);
        while (_thumbSelectUIItemList.Count < rows && _cellItem != null)
            _thumbSelectUIItemList.Add(Instantiate(_cellItem, _cellItem.gameObject.Parent));
        // The second bound matters when there is no template and the list could not grow to the
        // number of rows.
        for (int r = 0; r < rows && r < _thumbSelectUIItemList.Count; r++)
        {
            var row = _thumbSelectUIItemList[r];
            row.gameObject.SetActive(true);
            row.SetData1(thumbs[2 * r]);
            row.SetData2(2 * r + 1 < n ? thumbs[2 * r + 1] : null);
            bool anyActive = false;
            foreach (var cell in _nativeList) if (cell.ActiveSelf) { anyActive = true; break; }
            // One active cell is enough. They were all switched off above, so the first row turns
            // one on and the later rows find it and move on.
            if (anyActive || _cellNative == null) continue;
            GameObject? free = null;
            foreach (var cell in _nativeList) if (!cell.ActiveSelf) { free = cell; break; }
            if (free == null)
            {
                free = Instantiate(_cellNative, _cellNative.Parent);
                _nativeList.Add(free);
            }
            free.SetActive(true);
        }
        // Rows left from a longer list are hidden and stay available.
        for (int r = rows; r < _thumbSelectUIItemList.Count; r++) _thumbSelectUIItemList[r].gameObject.SetActive(false);
        // The coming-soon cell closes the list.
        _cellItemFake?.SetAsLastSibling();
    }

    public override void OnShow()
    {
        base.OnShow();
        // Music already playing is left alone, so coming back to this screen does not restart it.
        if (AudioManager.Instance is { IsPlayingMusic: false } audio && audio.HasMusic(EMusic.bgm)) audio.PlayMusic(EMusic.bgm, 1);
        AdsManager.instance?.HideBanner();
        Tween.Delay(1f, () => MRECCollapManager.Instance?.ShowCollap(), realTime: true);
        ShowNative(true);
        StopAnimThumb();
    }

    public override void OnHide()
    {
        base.OnHide();
        StopAnimThumb();
    }

    /// <summary>Esc on the theme selection acts as its home button.</summary>
    public override bool OnBack()
    {
        if (!_isShowing) return false;
        _btnHome?.Press();
        return true;
    }

    protected override void OnDisable() => Log.Diagnostic("CHECK");

    public void ClickThumbItem(ThumbSelectUIItem item)
    {
        AudioManager.Instance?.PlaySound(ESound.click);
        var stage = _uiManager?.GetScreen<ScreenInGame>();
        var data = item.Data;
        // Checked before anything changes, so on a failure this screen stays up with its music and
        // ads as they were.
        if (stage == null || data == null)
        {
            Log.Error("ThumbSelectScreen: the stage or the thumb's data is missing");
            return;
        }
        // The stage gets its theme and cycle time before OnShow, so it opens with the chosen ones.
        stage.SetTheme(data.Theme, ContentAssets.Sprite(data.BG));
        stage.SetCycleTime(data.CycleTime);
        AudioManager.Instance?.StopMusic(EMusic.bgm);
        stage.OnShow();
        DirectAdsManager.instance?.DestroyBanner();
        AdsManager.instance?.ShowBanner();
        ShowNative(false);
        OnHide();
    }

    public void ClickFakeThumbItem()
    {
        AudioManager.Instance?.PlaySound(ESound.click);
        _uiManager?.ShowPopup<ComingSoonPopup>();
    }

    public void ClickMixes()
    {
        AudioManager.Instance?.PlaySound(ESound.click);
        _uiManager?.GetScreen<MixesScreen>()?.Open(this);
    }

    public void ClickSetting()
    {
        AudioManager.Instance?.PlaySound(ESound.click);
        DirectAdsManager.instance?.DestroyBanner();
        ShowNative(false);
        // The popup opens over this screen, which is not hidden; the native cells go off first.
        _uiManager?.ShowPopup<SettingsPopup>();
    }

    public void ClickHome()
    {
        AudioManager.Instance?.PlaySound(ESound.click);
        // The way home is handed to the ad call as its callback, so the screen changes when the ad
        // unit calls back. Without an ads manager it runs at once.
        void Done()
        {
            OnHide();
            ShowNative(false);
            _uiManager?.ShowScreen<HomeScreen>();
        }
        if (AdsManager.instance is { } ads) ads.ShowAdUnit(Done, "solo", false, null, false);
        else Done();
    }

    public void ShowNative(bool isShow)
    {
        foreach (var cell in _nativeList) cell.SetActive(isShow);
    }

    public void BackFromAOA()
    {
        // Ignored when another screen is up, so that this one's ads do not appear over it.
        if (!_isShowing) return;
        AdsManager.instance?.HideBanner();
        DirectAdsManager.instance?.LoadBannerAds();
        ShowNative(true);
    }

    public void StopAnimThumb()
    {
        StopCoroutine(_scaleRoutine);
        _scaleRoutine = null;
    }

    /// <summary>An attention animation over the thumbs; nothing in the flow starts it.</summary>
    public IEnumerator ShowAnimThumb()
    {
        for (int i = 0; i < _thumbSelectUIItemList.Count; i++)
        {
            var row = _thumbSelectUIItemList[i];
            // A pulse takes 2 s, one out and one back, and the delays are 2 s apart, so the thumbs
            // take turns. Three rows start at 0, 2, 4, 6, 8 and 10 s, and the wait below ends at
            // 12 s, when the last is done.
            Pulse(row.GoThumb1, 4f * i);
            Pulse(row.GoThumb2, 4f * i + 2f);
        }
        yield return new WaitForSeconds(4f * _thumbSelectUIItemList.Count);
        // Each round starts the next and stores its handle, which is what StopAnimThumb stops.
        _scaleRoutine = StartCoroutine(ShowAnimThumb());
    }

    private static void Pulse(GameObject? thumb, float delay)
    {
        if (thumb is not { ActiveInHierarchy: true }) return;
        var r = thumb.Rect;
        // Ends an earlier pulse, found by the target set below, and resets the size, so the new
        // one starts from 1 and not from a half-grown thumb.
        Tween.Kill(thumb);
        r.LocalScale = System.Numerics.Vector3.One;
        Tween.To(() => r.LocalScale.X, s => r.LocalScale = new System.Numerics.Vector3(s, s, 1), 1.1f, 1f)
            .SetLoops(2, LoopType.Yoyo).SetDelay(delay).SetDecorative().SetTarget(thumb);
    }
}
