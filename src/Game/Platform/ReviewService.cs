using GrooveSquad.Engine.Core;

namespace GrooveSquad.Game.Platform;

/// <summary>A request to the store's review service; done on a later frame, with an error code (0 is success).</summary>
public sealed class ReviewOperation<T>
{
    public bool IsDone { get; private set; }
    public int Error { get; private set; }
    public T? Result { get; private set; }

    public void Complete(int error, T? result)
    {
        Error = error;
        Result = result;
        IsDone = true;
    }
}

/// <summary>The token of a review flow the store is ready to show.</summary>
public sealed record PlayReviewInfo(string Token);

/// <summary>The store's in-app review service.</summary>
public interface IReviewManager
{
    ReviewOperation<PlayReviewInfo> RequestReviewFlow();
    ReviewOperation<bool> LaunchReviewFlow(PlayReviewInfo info);
}

/// <summary>
/// Makes the review manager. A desktop has no in-app review flow, so the default one reports that at once
/// (error 1) and the callers open the store page instead.
/// </summary>
public static class ReviewService
{
    public const int ErrorNoReviewFlow = 1;

    public static Func<IReviewManager> Create { get; set; } = CreateDesktop;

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
