using GrooveSquad.Engine.Rendering;

namespace GrooveSquad.Game.Cast;

/// <summary>A held prop, in the right hand.</summary>
public enum Prop { None, Mic, Drumsticks, Maracas, Laptop, Mug }
