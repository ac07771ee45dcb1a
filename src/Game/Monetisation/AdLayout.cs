using GrooveSquad.Game.Platform.Ads;

namespace GrooveSquad.Game.Monetisation;

/// <summary>
/// The room the screens leave for the ads at the bottom of the window, in canvas units of the 1920×1080 reference
/// (the canvas is never shorter than 1080 units, so the room is the same share of every window). The screens keep
/// every control above it, so a banner shown there never covers anything the player needs.
/// </summary>
public static class AdLayout
{
    /// <summary>Height kept free at the bottom of each screen for the banner.</summary>
    public const float BannerRoom = TestAdViews.BannerHeight;
}
