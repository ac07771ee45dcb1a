/*
 * Drives the star popup (RateUsPopup) and the sliding sheet (RateManager) through the running game
 * and records which store page each one asks to open. The constructor puts a recording opener into
 * the static UrlOpener.Current, and the tests that need a store answer replace
 * ReviewService.Create with a scripted one. Stars are numbered from 0 to 4, so 4 is the top one.
 * Both flows are timed, so the tests run the host to just before or just after a wait before they
 * look. The sheet also depends on a remote switch and on the count_rate preference, which are set
 * before ShowPopup.
 */
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Storage;
using GrooveSquad.Game.KD.Rate;
using GrooveSquad.Game.Monetisation;
using GrooveSquad.Game.Platform;
using GrooveSquad.Game.UI;
using GrooveSquad.Game.UI.Core;

namespace GrooveSquad.Game.Tests.Screens;

/// <summary>Both rating flows in the running game: the rate-us popup and the rating sheet.</summary>
public sealed class RatingTests : IDisposable
{
    private readonly GameRun _game = new();
    /// <summary>
    /// Shared with whichever opener is installed, so addresses pile up in the order they were asked
    /// for, across both flows of one test.
    /// </summary>
    private readonly List<string> _opened = new();

    private sealed class RecordingOpener(List<string> opened) : IUrlOpener
    {
        public bool Open(string url) { opened.Add(url); return true; }
    }

    /// <summary>A store whose request and launch give the error codes set here.</summary>
    private sealed class ScriptedReview(int requestError, int launchError) : IReviewManager
    {
        /// <summary>
        /// Counts launches, including those that end in an error.
        /// </summary>
        public int Launched;
        public ReviewOperation<PlayReviewInfo> RequestReviewFlow()
        {
            var op = new ReviewOperation<PlayReviewInfo>();
            // Completed before it is returned, so a caller must cope with an operation that is
            // already finished. Any code but 0 comes with no review info.
            op.Complete(requestError, requestError == 0 ? new PlayReviewInfo("token") : null);
            return op;
        }

        public ReviewOperation<bool> LaunchReviewFlow(PlayReviewInfo info)
        {
            Launched++;
            var op = new ReviewOperation<bool>();
            op.Complete(launchError, launchError == 0);
            return op;
        }
    }

    /// <summary>
    /// Field initialisers run before this body, so the game is already built when the recorder is
    /// installed.
    /// </summary>
    public RatingTests() => UrlOpener.Current = new RecordingOpener(_opened);

    public void Dispose() => _game.Dispose();

    private static string AppLink => ServicesSettings.Current.StoreAddress(ServicesSettings.Current.StoreAppLink);
    private static string WebPage => ServicesSettings.Current.StoreAddress(ServicesSettings.Current.StoreWebPage);

    /// <summary>
    /// Reaches the popup as a player does: four rounds of placing a sound and resetting the stage.
    /// The "Rating" preference must then stand at 4.
    /// </summary>
    private RateUsPopup ShowAfterFourResets()
    {
        _game.EnterStage();
        for (int round = 1; round <= 4; round++)
        {
            // The round number is also the palette place, so places 1 to 4 are tapped in turn.
            _game.Tap(round);
            _game.Host.Click(_game.Stage._btnReset!.gameObject);
            _game.Host.Run(1);
        }
        var popup = _game.UI.GetPopup<RateUsPopup>()!;
        Assert.True(popup.IsShowing);
        Assert.Equal(4, PlayerPrefs.GetInt("Rating"));
        return popup;
    }

    [Fact]
    public void The_popup_paints_the_chosen_stars_one_by_one_and_enables_rating_after_the_last()
    {
        var popup = ShowAfterFourResets();
        _game.Host.Run(0.3); // the panel has grown in
        Assert.False(popup._btnRate!.Interactable);
        // Index 2 is the third star, so three stars turn gold. One frame later just the first is
        // painted, and 0.35 seconds after that all three are, while the rate button still waits
        // for the painting to finish.
        popup.OnChooseStar(2);
        _game.Host.Frame();
        Assert.Same(popup._goldStar, popup._imgArray[0].Sprite);
        Assert.Same(popup._silverStar, popup._imgArray[1].Sprite);
        _game.Host.Run(0.35);
        Assert.Equal([true, true, true, false, false], popup._imgArray.Select(i => i.Sprite == popup._goldStar));
        Assert.False(popup._btnRate.Interactable);
        // A later tap of a lower star wins: the painters run at one pace.
        popup.OnChooseStar(0);
        // Long enough for the second choice to finish: index 0 leaves one gold star, the earlier
        // gold on stars two and three is gone, and the button is enabled.
        _game.Host.Run(0.6);
        Assert.Equal([true, false, false, false, false], popup._imgArray.Select(i => i.Sprite == popup._goldStar));
        Assert.True(popup._btnRate.Interactable);
    }

    [Fact]
    public void No_thanks_appears_after_three_seconds_and_closes_the_popup()
    {
        var popup = _game.UI.ShowPopup<RateUsPopup>()!;
        // The looks at 2.9 and 3.1 seconds close in on the three-second delay from both sides.
        _game.Host.Run(2.9);
        Assert.False(popup._btnNoThanks!.gameObject.ActiveSelf);
        _game.Host.Run(0.2);
        Assert.True(popup._btnNoThanks.gameObject.ActiveSelf);
        _game.Host.Click(popup._btnNoThanks.gameObject);
        Assert.False(popup.IsShowing);
        Assert.Empty(_opened);
    }

    [Theory]
    [InlineData(4, 1, 0, true)]  // no review flow on this desktop: the store page
    [InlineData(4, 0, 1, true)]  // the launch fails: the store page
    [InlineData(4, 0, 0, false)] // the store showed its review
    [InlineData(0, 0, 0, false)] // a low rating only closes
    public void Rating_closes_after_its_wait_and_only_the_top_star_asks_for_a_review(int star, int requestError, int launchError, bool storePage)
    {
        var review = new ScriptedReview(requestError, launchError);
        // The factory hands out this one instance, so its Launched count can be read after the
        // popup has closed.
        ReviewService.Create = () => review;
        var popup = _game.UI.ShowPopup<RateUsPopup>()!;
        _game.Host.Frame();
        popup.OnChooseStar(star);
        _game.Host.Run(0.6);
        popup.RateForUs(star);
        // The wait grows with the star: star 4 gives 0.4 + 0.5 + 0.15 = 1.05 seconds, so the popup
        // is up at 1.00 and gone at 1.10. Star 0 gives 0.65, checked at 0.60 and 0.70.
        float wait = star * 0.1f + 0.5f + 0.15f;
        _game.Host.Run(wait - 0.05);
        Assert.True(popup.IsShowing);
        _game.Host.Run(0.1);
        Assert.False(popup.IsShowing);
        Assert.Equal(storePage ? [AppLink] : [], _opened);
        // A launch needs the top star and a request that succeeded; it counts even when the launch
        // itself then fails and the store page opens.
        Assert.Equal(star == 4 && requestError == 0 ? 1 : 0, review.Launched);
        Assert.StartsWith("https://", AppLink);
        Assert.EndsWith("id=app.groovesquad.mix", AppLink);
    }

    private RateManager Sheet => (RateManager)_game.UI._rateManager!;

    /// <summary>
    /// Records the address before reporting failure, so a test can see both that the page was tried
    /// and that it did not open.
    /// </summary>
    private sealed class FailingOpener(List<string> opened) : IUrlOpener
    {
        public bool Open(string url) { opened.Add(url); return false; }
    }

    [Fact]
    public void When_the_store_page_cannot_be_opened_both_flows_tell_the_player()
    {
        UrlOpener.Current = new FailingOpener(_opened);
        // A request error sends the top star to the store page, which the failing opener then
        // refuses.
        ReviewService.Create = () => new ScriptedReview(1, 0);
        var popup = _game.UI.ShowPopup<RateUsPopup>()!;
        _game.Host.Frame();
        popup.OnChooseStar(4);
        _game.Host.Run(0.6);
        popup.RateForUs(4);
        // Outlasts the 1.05 seconds the popup waits for star 4.
        _game.Host.Run(1.2);
        Assert.Equal([AppLink], _opened);
        Assert.Equal([ReviewService.StorePageFailed], _game.Toasts);

        RemoteConfigControl.instance!.rate_on_off = true;
        // Five offers already counted make the next ShowPopup the sixth, the one that opens the
        // sheet.
        PlayerPrefs.SetInt("count_rate", 5);
        Sheet.ShowPopup();
        _game.Host.Run(Sheet.effectTime + 0.05);
        Sheet.OnStarClick(4);
        _game.Host.Run(Sheet.effectTime + 0.1);
        // The list still holds the popup's address: the popup asks for the app link, the sheet for
        // the web page.
        Assert.Equal([AppLink, WebPage], _opened);
        Assert.Equal([ReviewService.StorePageFailed, ReviewService.StorePageFailed], _game.Toasts);
    }

    [Fact]
    public void Esc_over_the_sheet_closes_the_sheet_first_and_then_leaves_the_stage()
    {
        _game.EnterStage();
        RemoteConfigControl.instance!.rate_on_off = true;
        PlayerPrefs.SetInt("count_rate", 5);
        Sheet.ShowPopup();
        // The small extra time lets the slide finish; effectTime alone could end a frame short.
        _game.Host.Run(Sheet.effectTime + 0.05);
        Assert.True(Sheet.IsOpen);

        Input.PressKey(Key.Escape);
        _game.Host.Frame();
        // IsOpen falls on the very frame of the key, while IsUp is checked after the slide down
        // has had its time. The stage must stay through both, so one key press closes one layer.
        Assert.False(Sheet.IsOpen);
        Assert.True(_game.Stage.IsShowing);
        _game.Host.Run(Sheet.effectTime + 0.05);
        Assert.False(Sheet.IsUp);
        Assert.True(_game.Stage.IsShowing);

        Input.PressKey(Key.Escape);
        _game.Host.Run(0.2);
        Assert.False(_game.Stage.IsShowing);
        Assert.True(_game.Thumbs.IsShowing);
    }

    [Fact]
    public void Esc_closes_the_popup_drawn_on_top_and_keys_wait_while_a_layer_lies_over_the_stage()
    {
        _game.EnterStage();
        _game.Tap(0);
        _game.Host.Run(1.5);
        // The settings popup placed in the scene, and the rating popup made later over it.
        var settings = _game.UI.ShowPopup<SettingsPopup>()!;
        var rate = _game.UI.ShowPopup<RateUsPopup>()!;
        _game.Host.Run(3.2); // its way out is offered after three seconds
        Assert.Same(rate, _game.UI.TopShowingPopup());
        Input.PressKey(Key.Alpha1);
        _game.Host.Frame();
        // Slot 0 holds a character from the tap above, so the number key would have something to
        // act on; with popups over the stage its mute state must not change.
        Assert.False(_game.Slots[0]._characterController!.IsMuted);

        Input.PressKey(Key.Escape);
        _game.Host.Run(0.5);
        Assert.False(rate.IsShowing);
        Assert.True(settings.IsShowing);
        Assert.True(_game.Stage.IsShowing);
    }

    [Fact]
    public void The_sheet_opens_on_the_sixth_offer_while_the_switch_is_on_and_never_again()
    {
        var rc = RemoteConfigControl.instance!;
        rc.rate_on_off = false;
        // With the switch off the offers are not counted at all: the preference is not even
        // created.
        for (int i = 0; i < 8; i++) Sheet.ShowPopup();
        Assert.False(PlayerPrefs.HasKey("count_rate"));

        rc.rate_on_off = true;
        // Five counted offers bring the count to 5 without opening. The next one, made with the
        // switch off, leaves it at 5, so the sixth counted offer is the one that opens.
        for (int i = 0; i < 5; i++) Sheet.ShowPopup();
        Assert.False(Sheet.IsUp);
        rc.rate_on_off = false;
        Sheet.ShowPopup();
        Assert.Equal(5, PlayerPrefs.GetInt("count_rate"));
        rc.rate_on_off = true;
        Sheet.ShowPopup();
        Assert.True(Sheet.IsUp);
        Assert.Equal(6, PlayerPrefs.GetInt("count_rate"));

        // The backdrop does nothing while the sheet slides up.
        _game.Host.Frame();
        // Pressed one frame into the slide. Had it closed the sheet, IsUp would be false after the
        // effect time; instead the sheet has arrived at its resting height of 0.
        Sheet.btnBackdrop!.Press();
        _game.Host.Run(Sheet.effectTime);
        Assert.True(Sheet.IsUp);
        Assert.Equal(0f, Sheet.container!.AnchoredY);
        Sheet.btnBackdrop.Press();
        _game.Host.Run(Sheet.effectTime + 0.05);
        Assert.False(Sheet.IsUp);

        Sheet.ShowPopup();
        Assert.False(Sheet.IsUp);
        // Later offers are still counted, here to 7, but no longer open the sheet.
        Assert.Equal(7, PlayerPrefs.GetInt("count_rate"));
    }

    [Fact]
    public void A_low_star_on_the_sheet_opens_the_feedback_and_the_top_star_goes_to_the_store_web_page()
    {
        RemoteConfigControl.instance!.rate_on_off = true;
        PlayerPrefs.SetInt("count_rate", 5);
        Sheet.ShowPopup();
        _game.Host.Run(Sheet.effectTime + 0.05);
        // Index 1 lights two stars. It is below the top star, so the feedback part replaces the
        // title and no page is opened.
        Sheet.OnStarClick(1);
        _game.Host.Run(Sheet.effectTime + 0.05);
        Assert.True(Sheet.showFB);
        Assert.Equal([true, true, false, false, false], Sheet.starsOn.Select(s => s.ActiveSelf));
        Assert.Equal(1f, Sheet.feedbackObj!.Rect.LocalScale.X, 3);
        Assert.False(Sheet.titleObject!.ActiveSelf);
        Assert.Empty(_opened);

        // The early request failed quietly; the top star asks again and opens the web page.
        Sheet.OnStarClick(4);
        _game.Host.Run(Sheet.effectTime + 0.1);
        Assert.False(Sheet.IsUp);
        Assert.Equal([WebPage], _opened);
    }
}
