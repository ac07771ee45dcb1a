using System.Collections;
using GrooveSquad.Engine.Core;
using GrooveSquad.Game.Boot;
using GrooveSquad.Game.Platform;

namespace GrooveSquad.Game.Monetisation;

/// <summary>Reads the network once a second (real time) and tells subscribers when it comes or goes.</summary>
public sealed class InternetChecker : MonoSingleton<InternetChecker>
{
    private bool _internetStatus;

    /// <summary>Who hears the current run's network come and go.</summary>
    public static event Action<bool>? OnStatusChanged
    {
        add => Boot.Services.GameServices.Current.Platform.InternetStatusChanged += value;
        remove => Boot.Services.GameServices.Current.Platform.InternetStatusChanged -= value;
    }

    public bool InternetStatus
    {
        get => _internetStatus;
        set
        {
            if (_internetStatus == value) return;
            _internetStatus = value;
            Boot.Services.GameServices.Current.Platform.InternetStatusChanged?.Invoke(value);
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
