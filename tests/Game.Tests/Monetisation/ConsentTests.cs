/*
 * Exercises the consent flow that decides whether the two ad SDKs may start. Launch imitates an
 * application start with a new host, new managers and new SDKs but the same preference store, so a
 * stored answer carries over from one launch to the next. Request then runs the gathering, and the
 * start counters, summed over all launches, show whether ads were allowed. Most tests answer
 * through ScriptedForm; two of them use the drawn dialog, by keys and by clicks.
 */
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Storage;
using GrooveSquad.Game.Monetisation;
using GrooveSquad.Game.Platform;
using GrooveSquad.Game.Platform.Ads;

namespace GrooveSquad.Game.Tests.Monetisation;

/// <summary>
/// xUnit runs the tests of one collection one after another, which matters here because the host,
/// the preferences and the manager instances are static state.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class ConsentTests : IDisposable
{
    private readonly MemoryLogSink _log = new();
    private readonly InMemoryPreferenceStore _prefs = new();
    /// <summary>
    /// Null until Launch sets it, so every test has to call Launch before it steps frames.
    /// </summary>
    private HeadlessHost _host = null!;
    // One pair of SDKs a launch; the counts run over all launches.
    private readonly List<(MediationSdk Mediation, DirectAdSdk Direct)> _sdks = new();
    private int _mediationStarts => _sdks.Sum(s => s.Mediation.StartRequests);
    private int _directStarts => _sdks.Sum(s => s.Direct.StartRequests);

    /// <summary>Stands for the player: answers the form with <see cref="Answer"/> when it is shown.</summary>
    private sealed class ScriptedForm : IConsentForm
    {
        /// <summary>
        /// True accepts, false declines, and null closes the form without an answer.
        /// </summary>
        public bool? Answer;
        public int Shown;
        public void Show(bool privacyOptions, bool? current, Action<bool?> answered)
        {
            Shown++;
            // Answers inside Show itself, so the form is over before the caller's next step.
            answered(Answer);
        }
    }

    public ConsentTests()
    {
        PlayerPrefs.Store = _prefs;
        Log.AddSink(_log);
    }

    public void Dispose() => Log.RemoveSink(_log);

    /// <summary>
    /// Returns a manager that has not asked yet. The caller may still swap Consent.Form before
    /// calling Request.
    /// </summary>
    private GDPRManager Launch(ScriptedForm form, bool required = true, bool online = true)
    {
        _host = new HeadlessHost();
        PlayerPrefs.Store = _prefs; // the engine's reset starts a fresh store; each launch keeps this one
        SceneManager.CreateEmptyScene("Test");
        // The static reference would otherwise still point to the previous launch's manager, and
        // an AdsManager that finds another one in place removes itself.
        AdsManager.instance = null;
        DirectAdsManager.instance = null;
        var network = new TestAdNetwork();
        var sdks = (new MediationSdk(network), new DirectAdSdk(network));
        _sdks.Add(sdks);
        new GameObject("Ads").AddComponent<AdsManager>().Sdk = sdks.Item1;
        new GameObject("Direct").AddComponent<DirectAdsManager>().Sdk = sdks.Item2;
        var gdpr = new GameObject("GDPR").AddComponent<GDPRManager>();
        gdpr.Consent = new ConsentService { ConsentRequired = required, Online = () => online, Form = form };
        return gdpr;
    }

    private void Request(GDPRManager gdpr)
    {
        // The three frames let the work that follows the answer, such as starting the SDKs, take
        // place before a test looks.
        gdpr.StartRequest();
        _host.Frame(3);
    }

    /// <summary>
    /// Columns: the answer, how often the form is shown, and the starts of each SDK. A refusal
    /// shows the form once and starts nothing.
    /// </summary>
    [Theory]
    [InlineData(true, 1, 1)]
    [InlineData(false, 1, 0)]
    public void The_first_launch_asks_a_later_launch_honours_the_stored_answer_without_asking(bool allow, int shown, int starts)
    {
        var form = new ScriptedForm { Answer = allow };
        var gdpr = Launch(form);
        Request(gdpr);
        Assert.Equal(shown, form.Shown);
        Assert.Equal((starts, starts), (_mediationStarts, _directStarts));
        Assert.Equal(allow, gdpr.isFetchDone);
        // The same status is stored for yes and no: it records that an answer was given, not which
        // one.
        Assert.Equal((int)ConsentStatus.Obtained, _prefs.GetInt(ConsentService.StatusKey));

        // This form would answer the opposite, so asking again by mistake would change the outcome
        // as well as the Shown count.
        var later = new ScriptedForm { Answer = !allow };
        var again = Launch(later);
        Request(again);
        Assert.Equal(0, later.Shown);
        // The counters cover both launches, so an acceptance gives 1 + 1 = 2 and a refusal stays
        // at 0.
        Assert.Equal((starts * 2, starts * 2), (_mediationStarts, _directStarts));
    }

    [Fact]
    public void Closing_the_form_unanswered_starts_no_ads_and_asks_again_next_time()
    {
        var form = new ScriptedForm { Answer = null };
        Request(Launch(form));
        Assert.Equal(0, _mediationStarts + _directStarts);
        // The same form object serves both launches, so its Shown count adds up to 2.
        Request(Launch(form));
        Assert.Equal(2, form.Shown);
    }

    [Fact]
    public void Where_consent_is_not_required_ads_start_without_a_form()
    {
        var form = new ScriptedForm();
        Request(Launch(form, required: false));
        Assert.Equal(0, form.Shown);
        Assert.Equal((1, 1), (_mediationStarts, _directStarts));
    }

    [Fact]
    public void An_update_error_is_logged_and_ads_start_only_when_an_earlier_answer_allows_them()
    {
        var form = new ScriptedForm { Answer = true };
        Request(Launch(form, online: false));
        Assert.Equal(0, form.Shown);
        // Nothing is stored yet, so an offline launch has no permission to go by, and the form is
        // not shown either.
        Assert.Equal(0, _mediationStarts);
        Assert.True(_log.ContainsPart(LogLevel.Error, "Failed to gather consent with error: consent information could not be updated"));

        Request(Launch(form));
        Assert.Equal(1, _mediationStarts);
        // Offline again, with the stored answer: StartRequest starts at once, without any update.
        Request(Launch(form, online: false));
        Assert.Equal(2, _mediationStarts);
    }

    [Fact]
    public void The_drawn_dialog_is_answered_by_keys_alone()
    {
        var gdpr = Launch(new ScriptedForm());
        var dialog = GrooveSquad.Scenes.ConsentDialogBuilder.Build();
        gdpr.Consent!.Form = dialog;
        Request(gdpr);
        Assert.True(dialog.IsShowing);
        var focus = Engine.Core.Runtime.UI.Focus;
        // Tabs until the decline button has the focus. The limit of ten ends the loop if it cannot
        // be reached, and the check after it then fails.
        for (int i = 0; i < 10 && focus.FocusedObject != dialog._btnDecline!.gameObject; i++)
        {
            Input.PressKey(Key.Tab);
            _host.Frame();
        }
        Assert.Same(dialog._btnDecline!.gameObject, focus.FocusedObject);
        Input.PressKey(Key.Enter);
        _host.Frame(2);
        Assert.False(dialog.IsShowing);
        Assert.False(gdpr.CanRequestAds);
    }

    [Fact]
    public void The_drawn_dialog_takes_the_players_click_and_only_the_privacy_options_can_be_closed_unanswered()
    {
        var gdpr = Launch(new ScriptedForm());
        var dialog = GrooveSquad.Scenes.ConsentDialogBuilder.Build();
        gdpr.Consent!.Form = dialog;
        Request(gdpr);
        Assert.True(dialog.IsShowing);
        // The first request offers no close button, so the player has to accept or decline.
        Assert.False(dialog._btnClose!.gameObject.ActiveSelf);
        Assert.Equal(0, _mediationStarts);
        _host.Click(dialog._btnAccept!.gameObject);
        _host.Frame(2);
        Assert.False(dialog.IsShowing);
        Assert.Equal((1, 1), (_mediationStarts, _directStarts));

        gdpr.ShowPrivacyOptionsForm();
        _host.Frame();
        Assert.True(dialog.IsShowing && dialog._btnClose.gameObject.ActiveSelf);
        _host.Click(dialog._btnClose.gameObject);
        _host.Frame(2);
        // Closing the privacy options without an answer keeps the acceptance given earlier.
        Assert.True(gdpr.CanRequestAds);
    }

    [Fact]
    public void The_privacy_options_form_changes_the_stored_answer()
    {
        var form = new ScriptedForm { Answer = true };
        var gdpr = Launch(form);
        Request(gdpr);
        form.Answer = false;
        gdpr.ShowPrivacyOptionsForm();
        _host.Frame(2);
        Assert.False(gdpr.CanRequestAds);
        Request(Launch(form));
        // The one start comes from the first launch; the second adds none because the stored
        // answer is now a refusal.
        Assert.Equal(1, _mediationStarts);
    }
}
