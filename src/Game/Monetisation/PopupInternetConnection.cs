using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.UI;
using GrooveSquad.Game.Platform;

namespace GrooveSquad.Game.Monetisation;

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
