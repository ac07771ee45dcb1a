namespace GrooveSquad.Game.Cast;

/// <summary>The scenery a theme's stage backdrop and thumbnail show.</summary>
public enum CastScene { Day, Night, Lounge, Beach }
