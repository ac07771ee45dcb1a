using GrooveSquad.Engine.Core;

namespace GrooveSquad.Game.Boot.Services;

/// <summary>One live manager per class (the managers' static instance slots), for one run.</summary>
public sealed class SingletonSlots
{
    private readonly object _gate = new();
    private readonly Dictionary<Type, Component> _slots = new();

    public T? Get<T>() where T : Component
    {
        lock (_gate) return _slots.TryGetValue(typeof(T), out var c) ? (T)c : null;
    }

    /// <summary>Puts <paramref name="value"/> in the slot of <typeparamref name="T"/>; null empties it.</summary>
    public void Set<T>(T? value) where T : Component
    {
        lock (_gate)
        {
            if (value is null) _slots.Remove(typeof(T));
            else _slots[typeof(T)] = value;
        }
    }

    /// <summary>Empties the slot of <typeparamref name="T"/> if it still holds <paramref name="value"/>.</summary>
    public void Clear<T>(T value) where T : Component
    {
        lock (_gate)
        {
            if (_slots.TryGetValue(typeof(T), out var c) && ReferenceEquals(c, value)) _slots.Remove(typeof(T));
        }
    }
}
