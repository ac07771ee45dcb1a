/*
 * Memberless base that gives the pointer callback interfaces one common type.
 */
using GrooveSquad.Engine.Core;

namespace GrooveSquad.Engine.UI;

public interface IPointerHandler;
