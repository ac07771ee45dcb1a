/*
 * Delivers drag movement to an implementing handler; PointerEventData carries position and delta.
 */
using GrooveSquad.Engine.Core;

namespace GrooveSquad.Engine.UI;

public interface IDragHandler : IPointerHandler { void OnDrag(PointerEventData e); }
