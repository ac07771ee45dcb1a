using System.Numerics;
using GrooveSquad.Engine.Core;

namespace GrooveSquad.Engine.Tweening;

/// <summary>Implemented by tween targets that can die without being engine objects.</summary>
public interface ITweenTarget
{
    bool IsAlive { get; }
}
