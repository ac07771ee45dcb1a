using GrooveSquad.Engine.Core;

namespace GrooveSquad.Engine.UI;

/// <summary>Listeners of a button press. A copied template starts with no listeners of its own.</summary>
public sealed class ClickEvent
{
    private readonly List<Action> _listeners = new();

    public int ListenerCount => _listeners.Count;
    public void AddListener(Action a) => _listeners.Add(a);
    public void RemoveListener(Action a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        foreach (var a in _listeners.ToArray())
        {
            try { a(); }
            catch (Exception e) { Log.Error($"Click listener failed: {e}"); }
        }
    }
}
