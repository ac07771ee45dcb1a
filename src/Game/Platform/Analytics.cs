using System.Globalization;
using System.Text;
using System.Text.Json;
using GrooveSquad.Engine.Core;

namespace GrooveSquad.Game.Platform;

/// <summary>The analytics, attribution and social services of the desktop: event logs in the data folder.</summary>
public static class Analytics
{
    public static EventLog? Sink
    {
        get => Boot.Services.GameServices.Current.Remote.Analytics;
        set => Boot.Services.GameServices.Current.Remote.Analytics = value;
    }

    public static void LogEvent(string name, IReadOnlyDictionary<string, object?>? parameters = null) => Sink?.Write(name, parameters);
}
