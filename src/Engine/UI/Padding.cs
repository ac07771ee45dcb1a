/*
 * Holds the edge insets that layout groups subtract before aligning children.
 */
using GrooveSquad.Engine.Core;

namespace GrooveSquad.Engine.UI;

public struct Padding(float left, float right, float top, float bottom)
{
    public float Left = left, Right = right, Top = top, Bottom = bottom;
}
