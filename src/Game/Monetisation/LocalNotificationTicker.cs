using System.Collections;
using System.Text.Json;
using System.Text.Json.Serialization;
using GrooveSquad.Engine.Core;
using GrooveSquad.Game.Platform;

namespace GrooveSquad.Game.Monetisation;

/// <summary>Hands due notifications to the desktop about once a second (real time) while the game runs.</summary>
public sealed class LocalNotificationTicker : Component
{
    public DesktopNotificationService? service;

    protected override void Start() => StartCoroutine(IETick());

    // One wait for every second of the run: a wait holds only its length.
    private static readonly WaitForSecondsRealtime OneSecond = new(1f);

    private IEnumerator IETick()
    {
        while (true)
        {
            service?.Deliver();
            yield return OneSecond;
        }
    }
}
