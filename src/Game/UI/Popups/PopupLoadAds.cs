using GrooveSquad.Engine.Tweening;
using GrooveSquad.Engine.UI;
using GrooveSquad.Game.Boot;
using GrooveSquad.Game.Monetisation;
using GrooveSquad.Game.Stage;
using GrooveSquad.Game.UI.Core;

namespace GrooveSquad.Game.UI;

/// <summary>A plain "loading ads" popup.</summary>
public sealed class PopupLoadAds : PopupBase
{
}
