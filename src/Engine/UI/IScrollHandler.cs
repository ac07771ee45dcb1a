/*
 * Delivers scrolling to an implementing handler; the amount travels in
 * PointerEventData.ScrollDelta.
 */
using GrooveSquad.Engine.Core;

namespace GrooveSquad.Engine.UI;

public interface IScrollHandler : IPointerHandler { void OnScroll(PointerEventData e); }
