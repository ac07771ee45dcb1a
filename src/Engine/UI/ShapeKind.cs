/*
 * Selects which branch of SpriteShapes.Build turns a Sprite into geometry.
 */
using GrooveSquad.Engine.Rendering;

namespace GrooveSquad.Engine.UI;

public enum ShapeKind { Rectangle, RoundedRect, Ellipse, Ring, Mesh, Texture }
