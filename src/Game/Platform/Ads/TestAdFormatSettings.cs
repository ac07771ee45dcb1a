using GrooveSquad.Engine.Core;

namespace GrooveSquad.Game.Platform.Ads;

/// <summary>How one format of the local test network behaves.</summary>
public sealed class TestAdFormatSettings
{
    /// <summary>Share of loads that get an ad, 0 to 1.</summary>
    public double FillRate = 0.9;
    /// <summary>Seconds of real time from a load request to its answer.</summary>
    public double LoadLatency = 1.0;
    /// <summary>The error code of a load that gets no ad.</summary>
    public int ErrorCode = AdError.NoFill;
    /// <summary>Share of shows that fail to display, 0 to 1.</summary>
    public double DisplayFailRate;

    public TestAdFormatSettings Clone() => (TestAdFormatSettings)MemberwiseClone();
}
