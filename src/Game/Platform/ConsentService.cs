using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Storage;

namespace GrooveSquad.Game.Platform;

/// <summary>
/// The desktop's consent service. It keeps the player's answer in the preference store, so a later launch allows
/// or refuses ads at once; it updates its information only while the machine is online, as the real service
/// asks its server; and it shows its form through the dialog the game draws. Completions arrive on the main
/// thread, on the next frame.
/// </summary>
public sealed class ConsentService
{
    public const string StatusKey = "consent_status";
    public const string AdsAllowedKey = "consent_ads";

    /// <summary>Whether this player must be asked (the consent region); off in the services settings means never.</summary>
    public bool ConsentRequired { get; set; } = true;

    public Func<bool> Online { get; set; } = () => Reachability.IsReachable;
    public IConsentForm? Form { get; set; }

    public static ConsentService? DefaultInstance
    {
        get => Boot.Services.GameServices.Current.Remote.Consent;
        set => Boot.Services.GameServices.Current.Remote.Consent = value;
    }

    public ConsentStatus Status
    {
        get
        {
            int v = PlayerPrefs.GetInt(StatusKey, 0);
            return Enum.IsDefined((ConsentStatus)v) ? (ConsentStatus)v : ConsentStatus.Unknown;
        }
        private set { PlayerPrefs.SetInt(StatusKey, (int)value); PlayerPrefs.Save(); }
    }

    public bool CanRequestAds => Status switch
    {
        ConsentStatus.NotRequired => true,
        ConsentStatus.Obtained => PlayerPrefs.GetInt(AdsAllowedKey, 0) != 0,
        _ => false,
    };

    public bool IsFormShowing { get; private set; }

    public void RequestConsentInfoUpdate(ConsentRequestParameters parameters, Action<FormError?> done)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        FormError? error = null;
        if (!Online()) error = new FormError(2, "consent information could not be updated: the machine is offline");
        else if (Status != ConsentStatus.Obtained) Status = ConsentRequired ? ConsentStatus.Required : ConsentStatus.NotRequired;
        Deliver(done, error);
    }

    public void LoadAndShowConsentFormIfRequired(Action<FormError?> done)
    {
        if (Status != ConsentStatus.Required) { Deliver(done, null); return; }
        ShowForm(false, done);
    }

    public void ShowPrivacyOptionsForm(Action<FormError?> done) => ShowForm(true, done);

    public void Reset()
    {
        PlayerPrefs.DeleteKey(StatusKey);
        PlayerPrefs.DeleteKey(AdsAllowedKey);
        PlayerPrefs.Save();
    }

    private void ShowForm(bool privacyOptions, Action<FormError?> done)
    {
        if (Form == null) { Deliver(done, new FormError(3, "no consent form can be shown in this window")); return; }
        if (IsFormShowing) { Deliver(done, new FormError(4, "the consent form is already showing")); return; }
        IsFormShowing = true;
        bool? current = Status == ConsentStatus.Obtained ? PlayerPrefs.GetInt(AdsAllowedKey, 0) != 0 : null;
        Form.Show(privacyOptions, current, answer =>
        {
            IsFormShowing = false;
            if (answer is bool allowed)
            {
                PlayerPrefs.SetInt(AdsAllowedKey, allowed ? 1 : 0);
                Status = ConsentStatus.Obtained;
                Log.Info($"Consent answered: ads {(allowed ? "allowed" : "refused")}");
            }
            Deliver(done, null);
        });
    }

    private static void Deliver(Action<FormError?> done, FormError? error) => Runtime.RunOnMainThread(() => done(error));
}
