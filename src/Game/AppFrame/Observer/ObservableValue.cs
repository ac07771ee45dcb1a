namespace GrooveSquad.Game.AppFrame.Observer;

/// <summary>A single value that announces every change to its subscribers, in subscription order.</summary>
public class ObservableValue<T>
{
    private Action<T>? _onValueChanged;
    private T _value;

    /// <summary>Raised with the new value after it is stored. Subscribing is safe from any thread.</summary>
    public event Action<T>? OnValueChanged
    {
        add => Subscribers.Add(ref _onValueChanged, value);
        remove => Subscribers.Remove(ref _onValueChanged, value);
    }

    public ObservableValue() => _value = default!;

    /// <summary>Starts with <paramref name="initValue"/>; no event is raised for it.</summary>
    public ObservableValue(T initValue) => _value = initValue;

    /// <summary>Writing an equal value does nothing; any other value is stored and announced.</summary>
    public T Value
    {
        get => _value;
        set
        {
            if (Subscribers.IsSame(_value, value)) return;
            ForceSet(value);
        }
    }

    /// <summary>Stores and announces the value even when it equals the current one.</summary>
    public void ForceSet(T value)
    {
        _value = value;
        Volatile.Read(ref _onValueChanged)?.Invoke(value);
    }

    public void SetWithoutNotify(T value) => _value = value;

    public override string ToString() => _value?.ToString() ?? string.Empty;
}
