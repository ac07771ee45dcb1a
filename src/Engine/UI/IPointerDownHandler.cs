/*
 * Delivers a pointer press; the handler can mark the event through Use().
 */
using GrooveSquad.Engine.Core;

namespace GrooveSquad.Engine.UI;

public interface IPointerDownHandler : IPointerHandler { void OnPointerDown(PointerEventData e); }
