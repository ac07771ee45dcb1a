using System.Collections.Concurrent;
using GrooveSquad.Engine.Core;

namespace GrooveSquad.Game.Boot.Services;

/// <summary>One live manager per class (the managers' static instance slots), for one run.</summary>
public sealed class SingletonSlots
{
    // Read many times a frame, from the main thread mostly: a read takes no lock.
    private readonly ConcurrentDictionary<Type, Component> _slots = new();

    public T? Get<T>() where T : Component => _slots.TryGetValue(typeof(T), out var c) ? (T)c : null;

    /// <summary>Puts <paramref name="value"/> in the slot of <typeparamref name="T"/>; null empties it.</summary>
    public void Set<T>(T? value) where T : Component
    {
        if (value is null) _slots.TryRemove(typeof(T), out _);
        else _slots[typeof(T)] = value;
    }
}
