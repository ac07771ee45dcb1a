/*
 * Delivers a click to an implementing handler through the mutable PointerEventData.
 */
using GrooveSquad.Engine.Core;

namespace GrooveSquad.Engine.UI;

public interface IPointerClickHandler : IPointerHandler { void OnPointerClick(PointerEventData e); }
