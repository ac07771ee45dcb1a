/*
 * Runs the store's review flow in two waits, first asking for review info and then launching the
 * dialog with it, and falls back to the store page when either step reports an error.
 */
using System.Collections;
using GrooveSquad.Engine.Core;
using GrooveSquad.Game.Platform;

namespace GrooveSquad.Game.UI;

/// <summary>Asks the store for its in-app review; where there is none, opens the app's store page.</summary>
public sealed class ReviewClient : Component
{
    public IReviewManager? reviewManager;
    public PlayReviewInfo? playReviewInfo;

    public void StartRequestReview() => StartCoroutine(IERequestReview());

    private IEnumerator IERequestReview()
    {
        reviewManager = ReviewService.Create();
        var request = reviewManager.RequestReviewFlow();
        // The result is read only after this wait, once the request has finished and its error
        // code has been checked.
        yield return new WaitUntil(() => request.IsDone);
        if (request.Error != 0)
        {
            ReviewService.OpenStorePage(ServicesSettings.Current.StoreAppLink);
            yield break;
        }
        playReviewInfo = request.Result;
        var launch = reviewManager.LaunchReviewFlow(playReviewInfo!);
        yield return new WaitUntil(() => launch.IsDone);
        // The info is held only while the launch is running.
        playReviewInfo = null;
        if (launch.Error != 0)
        {
            ReviewService.OpenStorePage(ServicesSettings.Current.StoreAppLink);
            yield break;
        }
        yield return null;
    }
}
