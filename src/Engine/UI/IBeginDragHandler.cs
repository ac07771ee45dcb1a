/*
 * Delivers the start of a drag, with the pointer's state, to an implementing handler.
 */
using GrooveSquad.Engine.Core;

namespace GrooveSquad.Engine.UI;

public interface IBeginDragHandler : IPointerHandler { void OnBeginDrag(PointerEventData e); }
