using System.Collections;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.UI;
using GrooveSquad.Game.Audio;
using GrooveSquad.Game.Monetisation;
using GrooveSquad.Game.UI.Core;

namespace GrooveSquad.Game.UI;

/// <summary>
/// Five stars, a rate button and a no-thanks button that appears after a few seconds. Only the top rating goes on
/// to the store's review; lower ratings just close the popup.
/// </summary>
public sealed class RateUsPopup : AnimatedPopup
{
    internal Button[] _btnArray = [];
    internal Image[] _imgArray = [];
    internal Sprite? _goldStar, _silverStar;
    internal ReviewClient? _reviewClient;
    internal Button? _btnRate, _btnNoThanks;

    private int _rateCount;

    public int RateCount => _rateCount;

    protected override void Start()
    {
        for (int i = 0; i < _btnArray.Length; i++)
        {
            int star = i;
            _btnArray[i].OnClick.AddListener(() => OnChooseStar(star));
        }
        _btnRate?.OnClick.AddListener(() => RateForUs(_rateCount));
        ButtonBinding.Bind(_btnNoThanks, () =>
        {
            AudioManager.Instance?.PlaySound(ESound.click, 1);
            OnHide();
        });
    }

    public override void OnShow()
    {
        base.OnShow();
        PlaceForOrientation();
        _rateCount = 0;
        foreach (var img in _imgArray) img.Sprite = _silverStar;
        if (_btnRate != null) _btnRate.Interactable = false;
        _btnNoThanks?.gameObject.SetActive(false);
        StartCoroutine(IEShowNoThanks());
    }

    public override void OnHide()
    {
        base.OnHide();
        // The rectangle it put up goes with it: left up, it would stay over the screen beside the banner.
        AdsManager.instance?.HideMRECs();
        if (_uiManager?.GetScreen<ThumbSelectScreen>() is { IsShowing: true }) DirectAdsManager.instance?.LoadBannerAds();
        else AdsManager.instance?.ShowBanner();
    }

    public override bool OnBack()
    {
        // Back leaves the popup only once the player has been offered the way out.
        if (!_isShowing) return false;
        if (_btnNoThanks is { gameObject.ActiveSelf: true }) _btnNoThanks.Press();
        return true;
    }

    public void OnChooseStar(int star)
    {
        _rateCount = star;
        StartCoroutine(IEPaintStars());
    }

    public void RateForUs(int rateCount)
    {
        _rateCount = rateCount;
        AudioManager.Instance?.PlaySound(ESound.click);
        StartCoroutine(IESubmit(rateCount));
    }

    /// <summary>After an app-open ad closed over this popup: the ad slots as on show.</summary>
    public void BackFromAOA()
    {
        if (_isShowing) PlaceForOrientation();
    }

    private void PlaceForOrientation()
    {
        DirectAdsManager.instance?.DestroyBanner();
        AdsManager.instance?.HideBanner();
        bool portrait = Application.IsPortrait;
        var anchor = portrait ? _tfPortraitPos : _tfLandscapePos;
        if (_panel != null && anchor != null) _panel.AnchoredPosition = anchor.AnchoredPosition;
        if (portrait) AdsManager.instance?.ShowMRECsBottom();
        else AdsManager.instance?.ShowMRECsLeft();
    }

    private IEnumerator IEShowNoThanks()
    {
        yield return new WaitForSeconds(3f);
        _btnNoThanks?.gameObject.SetActive(true);
    }

    // Every tap runs its own painter; they all move at the same pace, so the latest tap's state wins.
    private IEnumerator IEPaintStars()
    {
        for (int j = 0; j < _imgArray.Length; j++)
        {
            _imgArray[j].Sprite = j <= _rateCount ? _goldStar : _silverStar;
            yield return new WaitForSeconds(0.1f);
        }
        if (_btnRate != null) _btnRate.Interactable = true;
    }

    private IEnumerator IESubmit(int rateCount)
    {
        if (rateCount > 3) _reviewClient?.StartRequestReview();
        yield return new WaitForSeconds(rateCount * 0.1f + 0.5f);
        yield return new WaitForSeconds(0.15f);
        OnHide();
    }
}
