/*
 * Selects how Curve.Evaluate maps a time fraction to a value fraction.
 */
namespace GrooveSquad.Engine.Skeletal;

public enum CurveType : byte { Linear, Stepped, Bezier }
