/*
 * Delivers a pointer release, with the pointer's state, to an implementing handler.
 */
using GrooveSquad.Engine.Core;

namespace GrooveSquad.Engine.UI;

public interface IPointerUpHandler : IPointerHandler { void OnPointerUp(PointerEventData e); }
