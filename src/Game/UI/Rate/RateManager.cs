/*
 * Runs a rating sheet and the store review behind it. Start requests the review information early,
 * so that LaunchReview can use it at once when a top rating comes. ShowPopup counts offers in
 * PlayerPrefs and slides the sheet in; OnStarClick then leads either to ShowFeedback or to
 * RateAndReview, which launches the review and slides the sheet out. Showing and hiding share
 * sequence1, while the feedback view has sequence2 to itself, so it can animate without cutting
 * the slide short.
 */
using System.Collections;
using System.Numerics;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Storage;
using GrooveSquad.Engine.Tweening;
using GrooveSquad.Engine.UI;
using GrooveSquad.Game.Monetisation;
using GrooveSquad.Game.Platform;
using GrooveSquad.Game.UI.Core;

namespace GrooveSquad.Game.KD.Rate;

/// <summary>
/// The rating sheet: slides up from the bottom with its stars, opens a feedback view for low ratings and hands
/// top ratings to the store's review. It opens once per installation, on the sixth offer counted while the
/// remote switch is on.
/// </summary>
public sealed class RateManager : Component, IRateManager
{
    /// <summary>
    /// Lit star images in rating order: OnStarClick matches its value against the index here.
    /// </summary>
    public List<GameObject> starsOn = new();
    public RectTransform? starRow;
    public GameObject? feedbackObj;
    public GameObject? titleObject;
    public RectTransform? container;
    public RectTransform? topPoint;
    public Canvas? canvas;
    public CanvasGroup? canvasGroup;
    public Button? btnBackdrop;
    public GameObject? objSubmitGray, objSubmitGreen;
    public float effectTime = 0.35f;
    public Sequence? sequence1, sequence2;
    public bool showFB;
    /// <summary>
    /// The distance the container travels: it rests at 0 and waits at -panelHeight, so at 900 it
    /// slides between -900 and 0.
    /// </summary>
    public float panelHeight = 900f;

    private IReviewManager? _reviewManager;
    private PlayReviewInfo? _playReviewInfo;
    private Routine? _routine;

    public bool IsUp => canvas is { Enabled: true };

    private bool _closing;

    /// <summary>
    /// False as soon as HidePopup begins, while IsUp stays true until the slide out has finished
    /// and the canvas goes off.
    /// </summary>
    public bool IsOpen => IsUp && !_closing;

    public GameObject Layer => gameObject;

    protected override void Start() => _routine = StartCoroutine(InitReview(false));

    protected override void OnDestroy()
    {
        // The tweens write to the sheet's parts through closures, so they must not outlive it.
        sequence1?.Kill();
        sequence2?.Kill();
    }

    public void ShowPopup()
    {
        // With the switch off or the configuration gone, the offer is not counted either.
        if (RemoteConfigControl.instance is not { rate_on_off: true } rc || !IsAlive(rc)) return;
        int count = PlayerPrefs.GetInt("count_rate", 0);
        // The stored count is that of earlier offers: the first call reads 0 and the sixth reads
        // 5. The increment below runs whether or not the sheet opened, so the next call reads 6
        // and the sheet stays down.
        if (count == 5)
        {
            objSubmitGray?.SetActive(true);
            objSubmitGreen?.SetActive(false);
            foreach (var star in starsOn) star.SetActive(false);
            showFB = false;
            _closing = false;
            if (canvas != null) canvas.Enabled = true;
            if (container != null) container.AnchoredPosition = new Vector2(0, -panelHeight);
            // A slide still running would write to the same position and alpha as the new one.
            sequence1?.Kill();
            var seq = Tween.Sequence();
            if (canvasGroup != null)
            {
                var g = canvasGroup;
                g.Alpha = 0;
                g.BlocksRaycasts = true;
                seq.Join(Tween.To(() => g.Alpha, a => g.Alpha = a, 1f, effectTime).SetEase(Ease.Linear));
            }
            if (container != null)
            {
                var c = container;
                seq.Join(Tween.To(() => c.AnchoredY, y => c.AnchoredY = y, 0f, effectTime).SetEase(Ease.Linear));
            }
            // The backdrop closes the sheet only after the slide in has finished, so a tap during
            // it does not dismiss the sheet.
            seq.OnComplete(() => btnBackdrop?.OnClick.AddListener(HidePopup));
            seq.SetTarget(this);
            sequence1 = seq;
        }
        PlayerPrefs.SetInt("count_rate", count + 1);
        PlayerPrefs.Save();
    }

    public void HidePopup()
    {
        _closing = true;
        // Removes the listener ShowPopup added, so that closing cannot be started again from the
        // backdrop and a later show does not add a second one.
        btnBackdrop?.OnClick.RemoveAllListeners();
        sequence1?.Kill();
        var seq = Tween.Sequence();
        if (container != null)
        {
            var c = container;
            seq.Join(Tween.To(() => c.AnchoredY, y => c.AnchoredY = y, -panelHeight, effectTime).SetEase(Ease.Linear));
        }
        if (canvasGroup != null)
        {
            var g = canvasGroup;
            seq.Join(Tween.To(() => g.Alpha, a => g.Alpha = a, 0f, effectTime).SetEase(Ease.Linear));
        }
        // The canvas and the raycast blocking last until the slide ends; switching them off
        // earlier would cut the animation.
        seq.OnComplete(() =>
        {
            if (canvas != null) canvas.Enabled = false;
            if (canvasGroup != null) canvasGroup.BlocksRaycasts = false;
        });
        seq.SetTarget(this);
        sequence1 = seq;
    }

    public void OnStarClick(int value)
    {
        objSubmitGray?.SetActive(false);
        objSubmitGreen?.SetActive(true);
        // The value counts from zero: 2 lights indexes 0 to 2, three stars. Only 4 or more, the
        // fifth star, passes the test below; 3, four stars, still leads to feedback.
        for (int i = 0; i < starsOn.Count; i++) starsOn[i].SetActive(i <= value);
        if (value > 3) RateAndReview();
        else ShowFeedback();
    }

    public void ShowFeedback()
    {
        // The feedback view opens once per showing; changing one low rating for another must not
        // replay the animation. ShowPopup clears the flag.
        if (showFB) return;
        showFB = true;
        if (feedbackObj != null) feedbackObj.Rect.LocalScale = Vector3.Zero;
        titleObject?.SetActive(false);
        sequence2?.Kill();
        var seq = Tween.Sequence();
        if (starRow != null && topPoint != null)
        {
            var row = starRow;
            var target = topPoint.AnchoredPosition;
            seq.Join(Tween.To(() => row.AnchoredPosition, p => row.AnchoredPosition = p, target, effectTime).SetEase(Ease.Linear));
        }
        if (feedbackObj != null)
        {
            var fb = feedbackObj.Rect;
            seq.Join(Tween.To(() => fb.LocalScale, s => fb.LocalScale = s, Vector3.One, effectTime).SetEase(Ease.Linear));
        }
        seq.SetTarget(this);
        sequence2 = seq;
    }

    public void RateAndReview()
    {
        // The review runs as a coroutine of its own, so the sheet slides away without waiting for
        // the store.
        StartCoroutine(LaunchReview());
        HidePopup();
    }

    /// <summary>
    /// Fetches the review information and keeps it for LaunchReview. The force flag decides what a
    /// failure does: the early request from Start ends quietly, while a forced one, made because
    /// the player is waiting, opens the store page.
    /// </summary>
    public IEnumerator InitReview(bool force)
    {
        _reviewManager ??= ReviewService.Create();
        var request = _reviewManager.RequestReviewFlow();
        yield return new WaitUntil(() => request.IsDone);
        if (request.Error != 0)
        {
            if (force) DirectlyOpen();
            yield break;
        }
        _playReviewInfo = request.Result;
    }

    public IEnumerator LaunchReview()
    {
        if (_playReviewInfo == null)
        {
            // The early request may still be pending. It is replaced by a forced one, since its
            // failure would show the player nothing.
            if (_routine != null) StopCoroutine(_routine);
            _routine = StartCoroutine(InitReview(true));
            // The wait holds on to this routine, because the field may be given another one
            // meanwhile.
            var routine = _routine;
            yield return new WaitUntil(() => routine.IsDone);
        }
        // A failed forced request has already opened the store page.
        if (_playReviewInfo == null) yield break;
        // The manager exists here: InitReview creates it before it can set the information.
        var launch = _reviewManager!.LaunchReviewFlow(_playReviewInfo);
        yield return new WaitUntil(() => launch.IsDone);
        // The information serves one launch; clearing it makes the next one ask again.
        _playReviewInfo = null;
        if (launch.Error != 0) DirectlyOpen();
    }

    public void DirectlyOpen() => ReviewService.OpenStorePage(ServicesSettings.Current.StoreWebPage);
}
