using System.Numerics;
using GrooveSquad.Engine.Core;
using GrooveSquad.Game.KD.Rate;
using GrooveSquad.Game.Platform;
using GrooveSquad.Game.Platform.Ads;
using GrooveSquad.Game.UI.Core;

namespace GrooveSquad.Game.Monetisation;

/// <summary>
/// Keeps the banner and the medium rectangle beside the game, never over it. A few times a second (and whenever a
/// screen or popup asks for a view) the views are held against what the top-most screen, popup or sheet shows: a
/// banner over any of it stays away until there is room again; a rectangle goes to the first spot with room, or
/// stays away. Over a cover above the popups (the no-connection notice, the consent dialog), and without a
/// network, neither shows.
/// </summary>
public sealed partial class AdsManager
{
    /// <summary>Seconds of real time between two looks at the room.</summary>
    public const double RoomCheckSeconds = 0.1;

    /// <summary>Canvas units kept free above a rectangle (below one at the top) for the collapsible slot's close button.</summary>
    public const float MrecCloseRoom = 80f;

    private readonly List<AdRoom.Box> _occupied = new();
    private double _nextRoomCheck;
    // The banner is asked for but kept away for want of room.
    private bool _bannerBlocked;
    // A screen or popup asked for the rectangle (it may still be kept away), and where it asked for it.
    private bool _mrecAsked;
    private AdViewPosition _mrecRequested = AdViewPosition.BottomCenter;
    // Where the rectangle is now, or null while it is kept away.
    private AdViewPosition? _mrecPlaced = AdViewPosition.BottomCenter;
    private string? _lastRoomNote;

    /// <summary>Where the rectangle is on screen, or null when it is not.</summary>
    public AdViewPosition? MrecPlacement => IsMrecShowing ? _mrecPlaced : null;

    /// <summary>The banner is asked for but kept away (no room, a cover above the game, or no network).</summary>
    public bool IsBannerKeptAway => _bannerBlocked;

    protected override void Update() => KeepRoom(now: false);

    /// <summary>Holds the views against the top-most layout; <paramref name="now"/> looks at once instead of on the next round.</summary>
    public void KeepRoom(bool now)
    {
        if (isDebug || ViewSdk is not { } sdk) return;
        double t = Time.UnscaledElapsed;
        if (!now && t < _nextRoomCheck) return;
        _nextRoomCheck = t + RoomCheckSeconds;
        bool bannerAsked = _bannerWanted && BannerSwitch && !IsNoAds();
        bool mrecAsked = _mrecAsked && _mrecUnit != null;
        if (!bannerAsked && !mrecAsked) return;

        string? cover = TopLayout(out var top, out string topName);
        _occupied.Clear();
        if (cover == null)
            foreach (var root in top) AdRoom.CollectOccupied(root, _occupied);

        if (bannerAsked)
        {
            bool room = cover == null && AdRoom.IsClear(AdRoom.AdBox(AdViewPosition.BottomCenter, new Vector2(0, TestAdViews.BannerHeight)), _occupied);
            if (room == _bannerBlocked)
            {
                _bannerBlocked = !room;
                if (room) sdk.ShowBanner(BannerAdUnitId);
                else
                {
                    sdk.HideBanner(BannerAdUnitId);
                    Note("The banner stays away: " + (cover ?? "no room beside " + topName));
                }
            }
        }

        if (mrecAsked)
        {
            AdViewPosition? spot = cover == null ? FindMrecSpot() : null;
            if (spot != _mrecPlaced || (spot != null) != sdk.IsMrecShowing(_mrecUnit!))
            {
                _mrecPlaced = spot;
                if (spot is { } s)
                {
                    sdk.UpdateMrecPosition(_mrecUnit!, s);
                    sdk.ShowMrec(_mrecUnit!);
                }
                else
                {
                    sdk.HideMrec(_mrecUnit!);
                    Note("The medium rectangle stays away: " + (cover ?? "no room beside " + topName));
                }
            }
        }
    }

    private AdViewPosition? FindMrecSpot()
    {
        if (IsClear(_mrecRequested)) return _mrecRequested;
        foreach (var spot in AdRoom.MrecSpots)
            if (spot != _mrecRequested && IsClear(spot)) return spot;
        return null;

        bool IsClear(AdViewPosition spot) => AdRoom.IsClear(MrecBox(spot), _occupied);
    }

    /// <summary>The rectangle's box at <paramref name="spot"/> with the close button's room on its inner side.</summary>
    public static AdRoom.Box MrecBox(AdViewPosition spot)
    {
        var box = AdRoom.AdBox(spot, TestAdViews.MrecSize);
        bool top = TestAdViews.AnchorOf(spot).Y >= 1f;
        return top ? box with { Min = box.Min - new Vector2(0, MrecCloseRoom) } : box with { Max = box.Max + new Vector2(0, MrecCloseRoom) };
    }

    /// <summary>
    /// The layouts the views must leave room for: the rating sheet when it is up, else the top-most popup, else
    /// the screens shown. Returns why no view may show at all (a cover above the popups, no network), or null.
    /// </summary>
    private string? TopLayout(out List<GameObject> top, out string topName)
    {
        top = _topRoots;
        top.Clear();
        topName = "";
        if (!Reachability.IsReachable) return "there is no network";
        var ui = AdMoment.FindUI();
        if (ui == null) return null;
        foreach (var popup in ui._arrPopups)
            if (popup.IsShowing && popup.GetLayer() == EUILayer.AlwaysOnTop && Component.IsAlive(popup)) return popup.GetName() + " is over the game";
        // Searched for now and then, not on every look: a run without the dialog would walk the scene each time.
        if ((_consent == null || !IsAlive(_consent)) && Time.UnscaledElapsed >= _nextConsentSearch)
        {
            _consent = SceneManager.FindObjectOfType<ConsentDialog>();
            _nextConsentSearch = Time.UnscaledElapsed + 2;
        }
        if (_consent is { IsShowing: true }) return "the consent dialog is over the game";
        if (ui._rateManager is RateManager { IsUp: true } sheet)
        {
            top.Add(sheet.gameObject);
            topName = "the rating sheet";
            return null;
        }
        if (ui.TopShowingPopup() is { } shown)
        {
            top.Add(shown.gameObject);
            topName = shown.GetName();
            return null;
        }
        foreach (var screen in ui._arrScreens)
        {
            if (!screen.IsShowing || !IsAlive(screen)) continue;
            top.Add(screen.gameObject);
            topName = screen.GetName();
        }
        return null;
    }

    private readonly List<GameObject> _topRoots = new();
    private ConsentDialog? _consent;
    private double _nextConsentSearch;

    // Said once each time it changes, not on every look.
    private void Note(string message)
    {
        if (message == _lastRoomNote) return;
        _lastRoomNote = message;
        Log.Info(message);
    }
}
