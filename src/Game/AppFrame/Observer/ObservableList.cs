using System.Collections.ObjectModel;

namespace GrooveSquad.Game.AppFrame.Observer;

/// <summary>
/// A list that announces each change once it is complete: subscribers get a read-only view of the whole list (live,
/// not a copy) and a separate list of the items the change concerns. A list handed in at construction or through
/// <see cref="ForceSetList"/> is used as it is, so the giver sees every change made here, while changes the giver
/// makes directly are not announced. Index errors are those of <see cref="List{T}"/>.
/// </summary>
public class ObservableList<T>
{
    private Action<IReadOnlyList<T>, List<T>>? _onListChanged;
    private List<T> _list;
    private ReadOnlyCollection<T> _view;

    /// <summary>Raised after every change with (the list as it now is, the items concerned). Subscribing is safe
    /// from any thread; the items list is built only when someone listens.</summary>
    public event Action<IReadOnlyList<T>, List<T>>? OnListChanged
    {
        add => Subscribers.Add(ref _onListChanged, value);
        remove => Subscribers.Remove(ref _onListChanged, value);
    }

    public ObservableList() : this(new List<T>()) { }

    /// <summary>Wraps <paramref name="list"/> itself, not a copy.</summary>
    public ObservableList(List<T> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        _list = list;
        _view = list.AsReadOnly();
    }

    public T this[int index]
    {
        get => _list[index];
        set
        {
            if (Subscribers.IsSame(_list[index], value)) return;
            _list[index] = value;
            Raise(Listener(), value);
        }
    }

    public int Count => _list.Count;

    /// <summary>A read-only view over the live list: it shows later changes too.</summary>
    public IReadOnlyList<T> ReadOnlyList => _view;

    public bool Contains(T value) => _list.Contains(value);

    public int IndexOf(T item) => _list.IndexOf(item);

    public void ForEach(Action<T> action) => _list.ForEach(action);

    public void Add(T item)
    {
        _list.Add(item);
        Raise(Listener(), item);
    }

    public void AddRange(IEnumerable<T> collection)
    {
        // Taken once up front: a lazy sequence is enumerated a single time, and adding the list to itself works.
        var items = new List<T>(collection);
        _list.AddRange(items);
        Raise(Listener(), items);
    }

    public void Insert(int index, T item)
    {
        _list.Insert(index, item);
        Raise(Listener(), item);
    }

    public void InsertRange(int index, IEnumerable<T> collection)
    {
        var items = new List<T>(collection);
        _list.InsertRange(index, items);
        Raise(Listener(), items);
    }

    /// <summary>Removes the first equal item, if any, and announces the item either way.</summary>
    public bool Remmove(T item)
    {
        var removed = _list.Remove(item);
        Raise(Listener(), item);
        return removed;
    }

    public void RemoveAt(int index)
    {
        var item = _list[index];
        _list.RemoveAt(index);
        Raise(Listener(), item);
    }

    public void RemoveRange(int index, int count)
    {
        var handler = Listener();
        var removed = handler is null ? null : _list.GetRange(index, count);
        _list.RemoveRange(index, count);
        Raise(handler, removed);
    }

    /// <summary>
    /// Removes every item the predicate accepts, asking it once per item in list order, and announces the removed
    /// items in that order. Each accepted item itself is removed, so an item the predicate rejected stays even when
    /// it equals an accepted one.
    /// </summary>
    public int RemoveAll(Predicate<T> match)
    {
        ArgumentNullException.ThrowIfNull(match);
        var handler = Listener();
        var removed = handler is null ? null : new List<T>();
        var count = _list.RemoveAll(item =>
        {
            if (!match(item)) return false;
            removed?.Add(item);
            return true;
        });
        Raise(handler, removed);
        return count;
    }

    public void Clear()
    {
        var handler = Listener();
        var removed = handler is null ? null : new List<T>(_list);
        _list.Clear();
        Raise(handler, removed);
    }

    /// <summary>Adopts <paramref name="list"/> itself and announces the previous list object.</summary>
    public void ForceSetList(List<T> list)
    {
        var previous = _list;
        SetListWithoutNotify(list);
        Raise(Listener(), previous);
    }

    public void SetListWithoutNotify(List<T> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        _list = list;
        _view = list.AsReadOnly();
    }

    private Action<IReadOnlyList<T>, List<T>>? Listener() => Volatile.Read(ref _onListChanged);

    private void Raise(Action<IReadOnlyList<T>, List<T>>? handler, T item)
    {
        handler?.Invoke(_view, [item]);
    }

    private void Raise(Action<IReadOnlyList<T>, List<T>>? handler, List<T>? items)
    {
        if (handler is not null) handler(_view, items!);
    }
}
