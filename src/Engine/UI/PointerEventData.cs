using System.Numerics;
using GrooveSquad.Engine.Core;

namespace GrooveSquad.Engine.UI;

/// <summary>State of the pointer for one event.</summary>
public sealed class PointerEventData
{
    /// <summary>The device of the press under way (or of the last one).</summary>
    public PointerDevice Device;
    /// <summary>Window pixels, origin top-left, y down.</summary>
    public Vector2 Position;
    public Vector2 PressPosition;
    public Vector2 Delta;
    public Vector2 ScrollDelta;
    public GameObject? PointerEnter;
    public GameObject? PointerPress;
    public GameObject? PointerDrag;
    public GameObject? RawPointerPress;
    public GameObject? CurrentRaycast;
    public bool Dragging;
    public bool EligibleForClick;
    public bool Used;

    public Vector2 WorldPosition => Camera.ScreenToWorld(Position);
    public void Use() => Used = true;
}
