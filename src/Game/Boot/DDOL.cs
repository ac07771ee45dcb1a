using System.Collections;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Tweening;
using GrooveSquad.Engine.UI;
using GrooveSquad.Game.Monetisation;

namespace GrooveSquad.Game.Boot;

/// <summary>Keeps its object alive across scene changes.</summary>
public sealed class DDOL : Component
{
    protected override void Awake() => DontDestroyOnLoad(gameObject);
}
