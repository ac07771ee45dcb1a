using GrooveSquad.Engine.Core;
using GrooveSquad.Game.Platform;

namespace GrooveSquad.Game.Monetisation;

/// <summary>
/// Gathers consent and starts both ad networks once ads may be requested. Remote configuration calls it after
/// every successful fetch; nothing else starts the ad networks.
/// </summary>
public sealed class GDPRManager : Component
{
    public bool isFetchDone;

    /// <summary>The consent service; the one set at boot when empty.</summary>
    public ConsentService? Consent;

    /// <summary>The current run's consent manager.</summary>
    public static GDPRManager? instance
    {
        get => Boot.Services.GameServices.Current.Singletons.Get<GDPRManager>();
        set => Boot.Services.GameServices.Current.Singletons.Set(value);
    }

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    private ConsentService? Service => Consent ?? ConsentService.DefaultInstance;

    public bool CanRequestAds => Service?.CanRequestAds ?? false;

    public void StartRequest()
    {
        // The direct network raises its events on the main thread and pauses with the app: the defaults of the
        // local network of this build, so there is nothing to configure here.
        if (CanRequestAds)
        {
            InitializeAds();
            return;
        }
        InitializeAdsConsent();
    }

    public void InitializeAds()
    {
        Log.Diagnostic("============================ FETCH DATA");
        AdsManager.instance?.LoadAdsMediation();
        DirectAdsManager.instance?.LoadDirectAds();
        isFetchDone = true;
    }

    public void InitializeAdsConsent()
    {
        Log.Info("Gathering consent for the ads");
        GatherConsent(message =>
        {
            if (message != null) Log.Error("Failed to gather consent with error: " + message);
            else Log.Info("Consent updated: " + (Service?.Status.ToString() ?? "no consent service"));
            if (CanRequestAds) InitializeAds();
        });
    }

    public void GatherConsent(Action<string?> onComplete)
    {
        Log.Info("Gathering consent.");
        var parameters = new ConsentRequestParameters(TagForUnderAgeOfConsent: false, DebugGeographyEnabled: false);
        var chained = Chain(onComplete);
        var service = Service;
        if (service == null) { chained("there is no consent service"); return; }
        service.RequestConsentInfoUpdate(parameters, updateError =>
        {
            if (updateError != null) { chained(updateError.Message); return; }
            if (CanRequestAds) { chained(null); return; }
            service.LoadAndShowConsentFormIfRequired(formError => chained(formError?.Message));
        });
    }

    /// <summary>The privacy-options form, for the settings popup's button. A new answer counts from the next fetch.</summary>
    public void ShowPrivacyOptionsForm() => ShowPrivacyOptionsForm(message =>
    {
        if (message != null) Log.Error("Privacy options form: " + message);
    });

    public void ShowPrivacyOptionsForm(Action<string?> onComplete)
    {
        Log.Info("Showing privacy options form.");
        var chained = Chain(onComplete);
        var service = Service;
        if (service == null) { chained("there is no consent service"); return; }
        service.ShowPrivacyOptionsForm(error => chained(error?.Message));
    }

    public void ResetConsentInformation() => Service?.Reset();

    public void UpdatePrivacyButton() { }

    public void UpdateErrorPopup(string? message) { }

    private Action<string?> Chain(Action<string?> onComplete) => message =>
    {
        try { onComplete(message); }
        catch (Exception e) { Log.Error("Consent completion failed: " + e); }
        UpdateErrorPopup(message);
    };
}
