using GrooveSquad.Engine.Core;

namespace GrooveSquad.Game.Platform;

/// <summary>
/// Makes the review manager. A desktop has no in-app review flow, so the default one reports that at once
/// (error 1) and the callers open the store page instead.
/// </summary>
public static class ReviewService
{
    public const int ErrorNoReviewFlow = 1;

    /// <summary>Makes the current run's review manager.</summary>
    public static Func<IReviewManager> Create
    {
        get => Boot.Services.GameServices.Current.Remote.Review;
        set => Boot.Services.GameServices.Current.Remote.Review = value;
    }

    public static IReviewManager CreateDesktop() => new DesktopReviewManager();

    private sealed class DesktopReviewManager : IReviewManager
    {
        public ReviewOperation<PlayReviewInfo> RequestReviewFlow()
        {
            Log.Info("In-app review: this desktop has no review flow; the store page opens instead");
            var op = new ReviewOperation<PlayReviewInfo>();
            Runtime.RunOnMainThread(() => op.Complete(ErrorNoReviewFlow, null));
            return op;
        }

        public ReviewOperation<bool> LaunchReviewFlow(PlayReviewInfo info)
        {
            var op = new ReviewOperation<bool>();
            Runtime.RunOnMainThread(() => op.Complete(ErrorNoReviewFlow, false));
            return op;
        }
    }

    /// <summary>What the player reads when the store page could not be handed to a browser.</summary>
    public const string StorePageFailed = "The store page could not be opened.";

    /// <summary>
    /// Opens a store page of the app (an https address from the services settings) with the desktop's opener;
    /// when that fails the player is told, since the rating they gave otherwise goes nowhere visible.
    /// </summary>
    public static bool OpenStorePage(string page)
    {
        string url = ServicesSettings.Current.StoreAddress(page);
        bool opened;
        if (!url.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
        {
            Log.Error($"Store page \"{url}\" is not an https address; not opened");
            opened = false;
        }
        else opened = UrlOpener.Current.Open(url);
        if (!opened) Toast.Show(StorePageFailed);
        return opened;
    }
}
