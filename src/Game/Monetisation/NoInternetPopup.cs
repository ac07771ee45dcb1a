using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.UI;
using GrooveSquad.Game.Platform;
using GrooveSquad.Game.UI.Core;

namespace GrooveSquad.Game.Monetisation;

/// <summary>
/// Says once, when the network goes, that the game plays on offline (without ads), with a shortcut to the network
/// settings. "Play offline" and Esc close it; it stays closed until the network has come back and gone again.
/// </summary>
public sealed class NoInternetPopup : PopupBase
{
    /// <summary>Opens the desktop's network settings (or says there are none); the notice stays.</summary>
    internal Button? _okButton;
    /// <summary>Closes the notice: the game goes on without a network.</summary>
    internal Button? _btnPlayOffline;
    internal RectTransform? _panel;
    internal RectTransform? _tfPortraitPos, _tfLandscapePos;

    // Closed by the player during this loss of the network: not shown again until the network returns.
    private bool _dismissed;

    public override EUILayer GetLayer() => EUILayer.AlwaysOnTop;

    protected override void Start()
    {
        _okButton?.OnClick.AddListener(OnBtnOkClicked);
        _btnPlayOffline?.OnClick.AddListener(ClickPlayOffline);
    }

    protected override void Update()
    {
        var reading = Reachability.Reading;
        if (reading != NetworkReachability.NotReachable)
        {
            _dismissed = false;
            if (_isShowing) OnHide();
        }
        else if (!_isShowing && !_dismissed) OnShow();
    }

    public override void OnShow()
    {
        base.OnShow();
        var anchor = Application.IsPortrait ? _tfPortraitPos : _tfLandscapePos;
        if (_panel != null && anchor != null) _panel.AnchoredPosition = anchor.AnchoredPosition;
    }

    /// <summary>Esc closes it as its "Play offline" button does.</summary>
    public override bool OnBack()
    {
        if (!_isShowing) return false;
        ClickPlayOffline();
        return true;
    }

    public void ClickPlayOffline()
    {
        if (!_isShowing) return;
        _dismissed = true;
        Log.Info("No network: the player plays on offline, without ads");
        OnHide();
    }

    public void OnBtnOkClicked() => DeviceInfo.OpenDeviceWifiSetting();
}
