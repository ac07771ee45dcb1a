using GrooveSquad.Engine.Core;

namespace GrooveSquad.Engine.UI;

/// <summary>What moves the pointer: a mouse points exactly, a finger covers what it touches.</summary>
public enum PointerDevice
{
    Mouse,
    Touch,
}
