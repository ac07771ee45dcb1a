/*
 * Delivers the pointer's departure from an object to an implementing handler.
 */
using GrooveSquad.Engine.Core;

namespace GrooveSquad.Engine.UI;

public interface IPointerExitHandler : IPointerHandler { void OnPointerExit(PointerEventData e); }
