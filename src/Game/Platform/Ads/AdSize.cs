using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.UI;

namespace GrooveSquad.Game.Platform.Ads;

/// <summary>A banner size of the direct SDK, in canvas units.</summary>
public readonly record struct AdSize(float Width, float Height)
{
    public static AdSize Banner => new(0, TestAdViews.BannerHeight);
    public static AdSize MediumRectangle => new(TestAdViews.MrecSize.X, TestAdViews.MrecSize.Y);

    /// <summary>The anchored adaptive banner for the full window width (a width of 0 means the window's).</summary>
    public static AdSize FullWidthAdaptive => new(0, TestAdViews.BannerHeight);
}
