/*
 * Loads, places and pays for one banner drawn in a TestAdViewBox on the network's canvas. LoadAd
 * waits out the load latency, then builds the view, places it, raises the loaded event and records
 * the impression if the banner is visible. Show and Hide may come before the load ends: they set
 * _visible, which the finished load then obeys. Destroy is final, and later LoadAd calls do
 * nothing.
 */
using System.Numerics;
using GrooveSquad.Engine.Core;

namespace GrooveSquad.Game.Platform.Ads;

/// <summary>
/// A banner view of the direct SDK at the bottom or top. A collapsible one opens large with a fold button and
/// folds to a strip (<see cref="OnAdCollapsed"/>).
/// </summary>
public sealed class DirectBannerView
{
    private readonly TestAdNetwork _network;
    private readonly AdSize _size;
    private readonly AdViewPosition _position;
    private TestAdViewBox? _view;
    private bool _visible = true, _destroyed, _paid;
    /// <summary>
    /// Number of the latest LoadAd call. Two calls in quick succession give 1 and 2; when the
    /// answer for 1 arrives it no longer matches and is dropped without an event.
    /// </summary>
    private int _generation;

    internal DirectBannerView(TestAdNetwork network, string unit, AdSize size, AdViewPosition position, bool collapsible)
    {
        _network = network;
        Unit = unit;
        _size = size;
        _position = position;
        Collapsible = collapsible;
    }

    public string Unit { get; }
    public bool Collapsible { get; }
    public AdResponseInfo? ResponseInfo { get; private set; }
    public AdResponseInfo? GetResponseInfo() => ResponseInfo;
    public bool IsLoaded => _view != null;
    public bool IsCollapsed => _view is { Collapsed: true };

    public event Action? OnBannerAdLoaded;
    public event Action<AdError>? OnBannerAdLoadFailed;
    public event Action<AdValue>? OnAdPaid;
    public event Action? OnAdClicked;
    public event Action? OnAdCollapsed;

    public void LoadAd()
    {
        if (_destroyed) return;
        int generation = ++_generation;
        _network.After(_network.Settings[AdFormat.Banner].LoadLatency, () =>
        {
            if (_destroyed || generation != _generation) return;
            if (_network.DecideLoad(AdFormat.Banner) is { } error)
            {
                OnBannerAdLoadFailed?.Invoke(error);
                return;
            }
            // The old view goes only once its replacement has loaded, so a failed reload leaves
            // the current banner on screen.
            if (_view != null && Component.IsAlive(_view)) Component.Destroy(_view.gameObject);
            _view = TestAdViewBox.Build(_network.Canvas, AdFormat.Banner, Unit, Collapsible);
            _view._onClick = () => OnAdClicked?.Invoke();
            // Placed again before the event is raised, so a handler that calls GetRect gets the
            // folded strip and not the large view.
            _view._onCollapse = () => { Place(); OnAdCollapsed?.Invoke(); };
            ResponseInfo = new AdResponseInfo(DirectAdSdk.AdapterClassName, DirectAdSdk.AdSourceName, _network.NextResponseId());
            // Each successful load may pay once more.
            _paid = false;
            Place();
            OnBannerAdLoaded?.Invoke();
            PayIfSeen();
        });
    }

    public void Show() { _visible = true; Place(); PayIfSeen(); }
    public void Hide() { _visible = false; Place(); }

    public void Destroy()
    {
        _destroyed = true;
        if (_view != null && Component.IsAlive(_view)) Component.Destroy(_view.gameObject);
        _view = null;
    }

    /// <summary>The view's rectangle in canvas units, or null when none is drawn.</summary>
    public (Vector2 Min, Vector2 Size)? GetRect()
    {
        if (!_visible || _view == null || !Component.IsAlive(_view)) return null;
        var r = _view.gameObject.Rect;
        var (min, size) = r.LocalRect;
        return (Vector2.Transform(min, r.LocalToCanvas), size);
    }

    private void PayIfSeen()
    {
        // A banner loaded while hidden is not paid here; the first Show after that pays it.
        if (_paid || !_visible || _view == null) return;
        _paid = true;
        _network.RecordShown(AdFormat.Banner, Unit, Collapsible ? "collapsible" : "");
        OnAdPaid?.Invoke(DirectAdSdk.ValueOf(_network));
    }

    private void Place()
    {
        if (_view == null || !Component.IsAlive(_view)) return;
        _view.gameObject.SetActive(_visible);
        var anchor = TestAdViews.AnchorOf(_position);
        bool large = Collapsible && !_view.Collapsed;
        float height = large ? TestAdViews.MrecSize.Y : _size.Height;
        // A width of 0 or less stretches the banner between the left and right edges. An unfolded
        // collapsible banner does so too, at medium-rectangle height, whatever width was asked
        // for; once folded it returns to the width and height in _size.
        if (_size.Width <= 0 || large)
            _view.gameObject.Rect.Set(new Vector2(0, anchor.Y), new Vector2(1, anchor.Y), anchor, Vector2.Zero, new Vector2(0, height));
        else _view.gameObject.Rect.Place(anchor, Vector2.Zero, new Vector2(_size.Width, height), anchor);
    }
}
