/*
 * Tells a renderer which DrawCommand fields apply to a step.
 */
namespace GrooveSquad.Engine.Rendering;

public enum DrawCommandKind : byte { Triangles, Text, PushClip, PopClip }
