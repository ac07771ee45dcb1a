using System.Collections;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.UI;
using GrooveSquad.Game.Boot;
using GrooveSquad.Game.Platform;
using GrooveSquad.Game.UI.Core;

namespace GrooveSquad.Game.Monetisation;

/// <summary>Reads the network once a second (real time) and tells subscribers when it comes or goes.</summary>
public sealed class InternetChecker : MonoSingleton<InternetChecker>
{
    private bool _internetStatus;

    public static event Action<bool>? OnStatusChanged;

    internal static void ResetSubscribers() => OnStatusChanged = null;

    public bool InternetStatus
    {
        get => _internetStatus;
        set
        {
            if (_internetStatus == value) return;
            _internetStatus = value;
            OnStatusChanged?.Invoke(value);
        }
    }

    protected override void Start() => StartCoroutine(IECheck());

    // One wait for every second of the run: a wait holds only its length.
    private static readonly WaitForSecondsRealtime OneSecond = new(1f);

    private IEnumerator IECheck()
    {
        while (true)
        {
            InternetStatus = DeviceInfo.HasInternet();
            yield return OneSecond;
        }
    }
}

/// <summary>
/// Says once, when the network goes, that the game plays on offline (without ads), with a shortcut to the network
/// settings. "Play offline" and Esc close it; it stays closed until the network has come back and gone again.
/// </summary>
public sealed class NoInternetPopup : PopupBase
{
    /// <summary>Opens the desktop's network settings (or says there are none); the notice stays.</summary>
    public Button? _okButton;
    /// <summary>Closes the notice: the game goes on without a network.</summary>
    public Button? _btnPlayOffline;
    public RectTransform? _panel;
    public RectTransform? _tfPortraitPos, _tfLandscapePos;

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

/// <summary>The standalone twin of <see cref="NoInternetPopup"/>: shows its content while there is no network.</summary>
public sealed class PopupInternetConnection : Component
{
    public Button? btnOk;
    /// <summary>Closes the cover until the network has come back and gone again (Esc does the same).</summary>
    public Button? btnPlayOffline;
    public GameObject? contentGO;
    public bool isShow;

    private bool _dismissed;

    protected override void Start()
    {
        btnOk?.OnClick.AddListener(DeviceInfo.OpenDeviceWifiSetting);
        btnPlayOffline?.OnClick.AddListener(ClickPlayOffline);
    }

    protected override void Update()
    {
        var reading = Reachability.Reading;
        if (reading != NetworkReachability.NotReachable)
        {
            _dismissed = false;
            if (isShow) Show(false);
        }
        else if (!isShow && !_dismissed) Show(true);
        if (isShow && Input.GetKeyDown(Key.Escape)) ClickPlayOffline();
    }

    public void ClickPlayOffline()
    {
        if (!isShow) return;
        _dismissed = true;
        Show(false);
    }

    private void Show(bool show)
    {
        isShow = show;
        contentGO?.SetActive(show);
    }
}
