namespace GrooveSquad.Engine.UI;

/// <summary>
/// Takes a <see cref="NavAction"/> (from a key or a pad): the focused control first, then the objects above it, then
/// the registered fallbacks; what none keeps, the focus system does itself (moves, pages). True keeps it.
/// </summary>
public interface INavHandler
{
    bool OnNav(NavAction action);
}
