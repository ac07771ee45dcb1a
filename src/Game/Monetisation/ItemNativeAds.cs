using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.UI;

namespace GrooveSquad.Game.Monetisation;

/// <summary>
/// A native ad card drawn by the game: the ad's icon, ad-choices mark, headline, advertiser and call to action,
/// under an "Ad" label. Until an ad is drawn the card is off and its placeholder shows.
/// </summary>
public sealed class ItemNativeAds : Component
{
    public Image? bigIcon;
    public Image? smallIconChoice;
    public Text? headline;
    public Text? advertiser;
    public Text? cta;
    public bool isShowing;
    /// <summary>Shown in the card's place while no ad is drawn.</summary>
    public GameObject? load;
    public bool hasAd;

    public void SetActive(bool isActive)
    {
        gameObject.SetActive(isActive);
        isShowing = isActive;
        if (!isActive) return;
        hasAd = true;
        load?.SetActive(false);
    }

    /// <summary>Brings a drawn ad back after its card was switched off and on.</summary>
    public void CheckActive()
    {
        if (!hasAd) return;
        gameObject.SetActive(true);
        load?.SetActive(false);
    }
}
