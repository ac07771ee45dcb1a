/*
 * Delivers the end of a drag, with the pointer's state, to its handler.
 */
using GrooveSquad.Engine.Core;

namespace GrooveSquad.Engine.UI;

public interface IEndDragHandler : IPointerHandler { void OnEndDrag(PointerEventData e); }
