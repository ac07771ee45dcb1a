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

/// <summary>Covers the game while there is no network, with a shortcut to the network settings.</summary>
public sealed class NoInternetPopup : PopupBase
{
    public Button? _okButton;
    public RectTransform? _panel;
    public RectTransform? _tfPortraitPos, _tfLandscapePos;

    public override EUILayer GetLayer() => EUILayer.AlwaysOnTop;

    protected override void Start() => _okButton?.OnClick.AddListener(OnBtnOkClicked);

    protected override void Update()
    {
        var reading = Reachability.Reading;
        if (_isShowing && reading != NetworkReachability.NotReachable) OnHide();
        if (reading == NetworkReachability.NotReachable && !_isShowing) OnShow();
    }

    public override void OnShow()
    {
        base.OnShow();
        var anchor = Application.IsPortrait ? _tfPortraitPos : _tfLandscapePos;
        if (_panel != null && anchor != null) _panel.AnchoredPosition = anchor.AnchoredPosition;
    }

    // Back does not close it: only the network coming back does.
    public override bool OnBack() => _isShowing;

    public void OnBtnOkClicked() => DeviceInfo.OpenDeviceWifiSetting();
}

/// <summary>The standalone twin of <see cref="NoInternetPopup"/>: shows its content while there is no network.</summary>
public sealed class PopupInternetConnection : Component
{
    public Button? btnOk;
    public GameObject? contentGO;
    public bool isShow;

    protected override void Start() => btnOk?.OnClick.AddListener(DeviceInfo.OpenDeviceWifiSetting);

    protected override void Update()
    {
        var reading = Reachability.Reading;
        if (isShow && reading != NetworkReachability.NotReachable) Show(false);
        if (reading == NetworkReachability.NotReachable && !isShow) Show(true);
    }

    private void Show(bool show)
    {
        isShow = show;
        contentGO?.SetActive(show);
    }
}
