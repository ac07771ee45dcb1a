using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.UI;

namespace GrooveSquad.Game.Monetisation;

/// <summary>A reduced native card without a placeholder; kept for layouts that need no loading state.</summary>
public sealed class GunItemNativeAds : Component
{
    public Image? bigIcon;
    public Image? smallIconChoice;
    public Text? headline;
    public Text? advertiser;
    public Text? cta;
    public bool isShowing;

    public void SetActive(bool isActive)
    {
        gameObject.SetActive(isActive);
        isShowing = isActive;
    }
}
