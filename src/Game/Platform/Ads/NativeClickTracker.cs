using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.UI;

namespace GrooveSquad.Game.Platform.Ads;

/// <summary>Reports presses on a registered native-ad asset as clicks of its ad.</summary>
public sealed class NativeClickTracker : Component, IPointerClickHandler
{
    internal NativeAd? Ad;
    public void OnPointerClick(PointerEventData e) => Ad?.Click();
}
