using System.Numerics;
using GrooveSquad.Engine.Rendering;

namespace GrooveSquad.Game.Cast;

/// <summary>How a figure is drawn: dancing, the muted stand-by picture, or a palette icon.</summary>
public enum CastLook { Dancing, StandBy, Icon, IconDisabled }
