/*
 * Pairs a numeric ad error code with readable text. Callers either supply their own message or use
 * FromCode, which picks the text for a known code and builds a generic one for the rest.
 */
using System.Globalization;

namespace GrooveSquad.Game.Platform.Ads;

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

    /// <summary>
    /// FromCode(204) prints as "No Fill (code 204)", and the unknown FromCode(7) as "Ad error 7
    /// (code 7)". The invariant culture keeps the digits and minus sign the same on every machine.
    /// </summary>
    public override string ToString() => $"{Message} (code {Code.ToString(CultureInfo.InvariantCulture)})";
}
