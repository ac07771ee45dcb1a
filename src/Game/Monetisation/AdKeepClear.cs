using GrooveSquad.Engine.Core;
using GrooveSquad.Game.Platform.Ads;

namespace GrooveSquad.Game.Monetisation;

/// <summary>
/// Marks an area of a screen that an ad view must leave clear although nothing in it takes touches of its own:
/// the stage's drop spots, the native ad card.
/// </summary>
public sealed class AdKeepClear : Component
{
}
