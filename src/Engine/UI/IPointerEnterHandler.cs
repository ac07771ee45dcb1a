/*
 * Delivers the pointer's arrival over an object to an implementing handler.
 */
using GrooveSquad.Engine.Core;

namespace GrooveSquad.Engine.UI;

public interface IPointerEnterHandler : IPointerHandler { void OnPointerEnter(PointerEventData e); }
