/*
 * Order matters: Text.Populate takes value / 3 as row and value % 3 as column.
 */
using GrooveSquad.Engine.Rendering;

namespace GrooveSquad.Engine.UI;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }
