/*
 * Selects how Image.Build shapes its picture: Filled clips by FillAmount, Sliced changes the
 * sprite's tessellation.
 */
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Rendering;

namespace GrooveSquad.Engine.UI;

public enum ImageType { Simple, Sliced, Filled }
