/*
 * Keeps a list of callbacks and calls them in the order they were added.
 */
using GrooveSquad.Engine.Core;

namespace GrooveSquad.Engine.UI;

/// <summary>Listeners of a value change.</summary>
public sealed class ValueEvent<T>
{
    private readonly List<Action<T>> _listeners = new();

    public void AddListener(Action<T> a) => _listeners.Add(a);
    public void RemoveListener(Action<T> a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        // Iterating over a copy lets a listener add or remove listeners while it is being called.
        foreach (var a in _listeners.ToArray())
        {
            try { a(value); }
            catch (Exception e) { Log.Error($"Value listener failed: {e}"); }
        }
    }
}
