using GrooveSquad.Engine.Core;

namespace GrooveSquad.Engine.UI;

/// <summary>
/// Takes a key before it becomes a <see cref="NavAction"/>: the focused control first, then the objects above it (its
/// screen), then the handlers registered with <see cref="FocusSystem.AddFallback"/>. True keeps the key.
/// </summary>
public interface IKeyHandler
{
    bool OnKey(Key key, bool shift);
}
