using System.Globalization;

namespace GrooveSquad.Game.Platform.Ads;

/// <summary>The ad formats the local test network serves.</summary>
public enum AdFormat { Interstitial, Rewarded, AppOpen, Banner, Mrec, Native }

/// <summary>Where a banner or medium rectangle sits in the window.</summary>
public enum AdViewPosition { TopCenter, TopLeft, TopRight, Centered, CenterLeft, CenterRight, BottomCenter, BottomLeft, BottomRight }

/// <summary>Why a load or a show did not happen. Codes follow the usual ad-server meanings.</summary>
public sealed record AdError(int Code, string Message)
{
    public const int NoFill = 204;
    public const int NetworkError = -1009;
    public const int Timeout = -1001;
    public const int InternalError = -1;
    public const int NotReady = -24;
    public const int AlreadyShowing = -23;
    public const int DisplayFailed = -4205;

    /// <summary>The message a known code carries.</summary>
    public static AdError FromCode(int code) => new(code, code switch
    {
        NoFill => "No Fill",
        NetworkError => "No network connection",
        Timeout => "The ad request timed out",
        NotReady => "No ad is ready to show",
        AlreadyShowing => "Another full-screen ad is already showing",
        DisplayFailed => "The ad failed to display",
        InternalError => "Internal error of the ad network",
        _ => "Ad error " + code.ToString(CultureInfo.InvariantCulture),
    });

    public override string ToString() => $"{Message} (code {Code.ToString(CultureInfo.InvariantCulture)})";
}

/// <summary>
/// What the mediation network tells about an ad with its events: the network that served it, its unit, its
/// format name ("INTER", "REWARDED", "BANNER", "MREC"), the placement it was shown for and what it earned (USD).
/// </summary>
public sealed record AdInfo(string AdUnitIdentifier, string AdFormat, string NetworkName, string Placement, double Revenue);

/// <summary>The reward a rewarded ad grants once watched to its end.</summary>
public sealed record AdReward(string Label, int Amount);

/// <summary>What an impression of the direct network earned: micro-units of <see cref="CurrencyCode"/>.</summary>
public sealed record AdValue(long Value, string CurrencyCode);

/// <summary>Which adapter of the direct network served an ad.</summary>
public sealed record AdResponseInfo(string MediationAdapterClassName, string AdSourceName, string ResponseId);

/// <summary>What a native ad shows: the game draws these in its own card.</summary>
public sealed record NativeAdAssets(Engine.UI.Sprite Icon, Engine.UI.Sprite AdChoicesLogo, string Headline, string Advertiser, string CallToAction);

/// <summary>The app's state as the direct network reports it.</summary>
public enum AppState { Foreground, Background }
