using GrooveSquad.Game.Boot;

namespace GrooveSquad.Game.Monetisation;

/// <summary>The collapsible medium rectangle that screens ask for a second after they open.</summary>
public sealed class MRECCollapManager : MonoSingleton<MRECCollapManager>
{
    public IBannerAds? Backend { get; set; }

    public void ShowCollap()
    {
        if (AdsManager.instance is { isDebug: true } || Backend == null) return;
        Backend.ShowMrec(MrecPosition.BottomCenter);
    }
}
