using System.Globalization;
using System.Numerics;
using GrooveSquad.Engine.Rendering;

namespace GrooveSquad.Engine.Skeletal;

/// <summary>Cartoon shading: the whole shape in a darker colour with a smaller, offset lit copy on top.</summary>
public sealed record ShadeStyle(Color Color, Vector2 Offset, float Scale = 0.85f);
