using System.Numerics;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Tweening;
using GrooveSquad.Engine.UI;
using GrooveSquad.Game.Monetisation;
using GrooveSquad.Game.Platform;
using GrooveSquad.Game.UI;
using GrooveSquad.Game.UI.Core;

namespace GrooveSquad.Game.KD.Rate;

/// <summary>Makes a rating sheet from its template on request (for a scene binding).</summary>
public sealed class KDRate : Component
{
    public GameObject? rateTemplate;
    public GameObject? canvasTrans;

    public void CallRatePopup()
    {
        if (rateTemplate == null) return;
        var copy = Instantiate(rateTemplate, canvasTrans);
        copy.GetComponent<RateManager>()?.ShowPopup();
    }
}
