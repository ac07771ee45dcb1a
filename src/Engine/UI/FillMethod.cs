/*
 * Chooses a fill's direction, which decides what each FillOrigin number means.
 */
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Rendering;

namespace GrooveSquad.Engine.UI;

public enum FillMethod { Horizontal, Vertical, Radial360 }
