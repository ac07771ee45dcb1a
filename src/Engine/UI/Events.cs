using System.Numerics;
using GrooveSquad.Engine.Core;

namespace GrooveSquad.Engine.UI;

/// <summary>What moves the pointer: a mouse points exactly, a finger covers what it touches.</summary>
public enum PointerDevice
{
    Mouse,
    Touch,
}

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

    /// <summary>
    /// Worked out from Position at each read, not stored with the event.
    /// </summary>
    public Vector2 WorldPosition => Camera.ScreenToWorld(Position);
    public void Use() => Used = true;
}

/// <summary>
/// Has no members; it gives the handler interfaces one common type to be looked up by.
/// </summary>
public interface IPointerHandler;
public interface IPointerDownHandler : IPointerHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler : IPointerHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler : IPointerHandler { void OnPointerClick(PointerEventData e); }
public interface IPointerEnterHandler : IPointerHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler : IPointerHandler { void OnPointerExit(PointerEventData e); }
public interface IBeginDragHandler : IPointerHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler : IPointerHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler : IPointerHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler : IPointerHandler { void OnScroll(PointerEventData e); }

/// <summary>Listeners of a button press. A copied template starts with no listeners of its own.</summary>
public sealed class ClickEvent
{
    private readonly List<Action> _listeners = new();

    public int ListenerCount => _listeners.Count;
    public void AddListener(Action a) => _listeners.Add(a);
    /// <summary>
    /// Takes away one equal delegate, so an action added twice still runs once. A lambda written
    /// out again does not match the one added.
    /// </summary>
    public void RemoveListener(Action a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        // The copy lets listeners add or remove others while running. Changes count from the next
        // Invoke, so one removed midway still runs this time.
        foreach (var a in _listeners.ToArray())
        {
            try { a(); }
            catch (Exception e) { Log.Error($"Click listener failed: {e}"); }
        }
    }
}

/// <summary>Listeners of a value change.</summary>
public sealed class ValueEvent<T>
{
    private readonly List<Action<T>> _listeners = new();

    public void AddListener(Action<T> a) => _listeners.Add(a);
    public void RemoveListener(Action<T> a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        // If a listener sets a Toggle again, a nested Invoke runs first, and the rest of this copy
        // then still receives the older value.
        foreach (var a in _listeners.ToArray())
        {
            try { a(value); }
            catch (Exception e) { Log.Error($"Value listener failed: {e}"); }
        }
    }
}
