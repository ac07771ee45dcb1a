using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Rendering;

namespace GrooveSquad.Engine.UI;

/// <summary>Where a fill starts: for horizontal Left/Right, vertical Bottom/Top, radial Bottom/Right/Top/Left.</summary>
public enum FillOrigin { Left = 0, Bottom = 0, Right = 1, Top = 2, LeftRadial = 3 }
