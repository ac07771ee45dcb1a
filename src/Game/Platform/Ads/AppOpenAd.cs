/*
 * Shows one loaded app-open ad a single time and reports what happens through events. Show either
 * fails with an AdError or opens a full-screen view on the shared network, whose click and close
 * callbacks then raise the matching events. Subscribe before calling Show, since its outcome
 * arrives only through these events.
 */
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.UI;

namespace GrooveSquad.Game.Platform.Ads;

/// <summary>A loaded app-open ad: shown once, then spent.</summary>
public sealed class AppOpenAd
{
    private readonly TestAdNetwork _network;
    private bool _used, _destroyed;

    internal AppOpenAd(TestAdNetwork network, string unit, AdResponseInfo response)
    {
        _network = network;
        Unit = unit;
        ResponseInfo = response;
    }

    public string Unit { get; }
    public AdResponseInfo ResponseInfo { get; }
    public AdResponseInfo GetResponseInfo() => ResponseInfo;

    public bool CanShow => !_used && !_destroyed;

    public event Action? OnAdFullScreenContentOpened;
    public event Action? OnAdFullScreenContentClosed;
    public event Action<AdError>? OnAdFullScreenContentFailed;
    public event Action? OnAdImpressionRecorded;
    public event Action<AdValue>? OnAdPaid;
    public event Action? OnAdClicked;

    public void Show()
    {
        if (!CanShow)
        {
            _network.After(0, () => OnAdFullScreenContentFailed?.Invoke(new AdError(AdError.NotReady, "This app-open ad was already shown or destroyed")));
            return;
        }
        // Set before the next two checks, so an attempt that fails because another ad is showing,
        // or on display, also spends this ad.
        _used = true;
        if (_network.IsFullScreenShowing)
        {
            _network.After(0, () => OnAdFullScreenContentFailed?.Invoke(AdError.FromCode(AdError.AlreadyShowing)));
            return;
        }
        if (_network.DecideDisplayFails(AdFormat.AppOpen))
        {
            _network.After(0, () => OnAdFullScreenContentFailed?.Invoke(AdError.FromCode(AdError.DisplayFailed)));
            return;
        }
        var view = _network.ShowFullScreen(AdFormat.AppOpen, Unit, "");
        bool closed = false;
        view._onClick = () => { if (!closed) OnAdClicked?.Invoke(); };
        view._onClose = () =>
        {
            if (closed) return;
            closed = true;
            _network.RemoveFullScreen(view);
            OnAdFullScreenContentClosed?.Invoke();
        };
        _network.After(0, () =>
        {
            // A view closed before this callback runs raises only the closed event, with no
            // opening, impression or payment.
            if (closed) return;
            OnAdFullScreenContentOpened?.Invoke();
            OnAdImpressionRecorded?.Invoke();
            OnAdPaid?.Invoke(DirectAdSdk.ValueOf(_network));
        });
    }

    /// <summary>
    /// Only bars a later Show; a view already on screen stays until its own close callback.
    /// </summary>
    public void Destroy() => _destroyed = true;
}
