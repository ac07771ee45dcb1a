/*
 * Fixes the event rules of ObservableValue and ObservableList: which writes raise an event, what
 * the event carries, and that the new state is already in place when it arrives. The list tests
 * also settle who owns the lists passed in and that the read-only view follows later changes. The
 * last class subscribes and unsubscribes from many threads while events fire, using one shared
 * routine for both types.
 */
using GrooveSquad.Game.AppFrame.Observer;

namespace GrooveSquad.Game.Tests.AppFrame;

public class ObservableValueTests
{
    [Fact]
    public void Announces_changes_only_and_ForceSet_always()
    {
        var value = new ObservableValue<int>(5);
        var seen = new List<(int Arg, int Stored)>();
        value.OnValueChanged += v => seen.Add((v, value.Value));

        value.Value = 5;             // equal to the initial value: nothing
        value.Value = 7;
        value.Value = 7;
        value.ForceSet(7);
        value.SetWithoutNotify(9);

        // Two events: the first write of 7 and the ForceSet. The second write of 7 equals the
        // stored value, and SetWithoutNotify stores 9 in silence. Each pair also shows that the
        // new value was stored before the handler ran.
        Assert.Equal([(7, 7), (7, 7)], seen);
        Assert.Equal(9, value.Value);
    }

    [Fact]
    public void Null_current_value_always_counts_as_a_change()
    {
        var value = new ObservableValue<string?>();
        var seen = new List<string?>();
        value.OnValueChanged += seen.Add;

        // The value starts as null, and null over null is still announced, because a null current
        // value is never taken as equal to the new one.
        value.Value = null;
        value.Value = "a";
        value.Value = new string('a', 1); // equal by value, not by reference
        value.Value = null;

        Assert.Equal([null, "a", null], seen);
    }

    [Fact]
    public void Subscribers_run_in_subscription_order_and_can_leave()
    {
        var value = new ObservableValue<int>();
        var order = new List<string>();
        // Kept in a variable because removal needs the delegate that was added.
        Action<int> first = _ => order.Add("first");
        value.OnValueChanged += first;
        value.OnValueChanged += _ => order.Add("second");

        value.Value = 1;
        value.OnValueChanged -= first;
        value.Value = 2;

        Assert.Equal(["first", "second", "second"], order);
    }
}

public class ObservableListTests
{
    /// <summary>
    /// Holds copies taken during the event. The view passed to a handler is live, so a kept
    /// reference would show later changes and could hide an event raised too early.
    /// </summary>
    private sealed record Change(string[] View, string[] Items);

    /// <summary>
    /// Each row acts on a, b, c, b and gives the contents afterwards and the items the event must
    /// carry. Null items mean no event at all, while an empty array means one event without items.
    /// Removing the missing "z" changes nothing but is still announced with "z".
    /// </summary>
    public static TheoryData<string, Action<ObservableList<string>>, string[], string[]?> Operations => new()
    {
        { "Add", l => l.Add("d"), ["a", "b", "c", "b", "d"], ["d"] },
        { "AddRange", l => l.AddRange(new[] { "d", "e" }.Select(s => s)), ["a", "b", "c", "b", "d", "e"], ["d", "e"] },
        { "Insert", l => l.Insert(1, "x"), ["a", "x", "b", "c", "b"], ["x"] },
        { "InsertRange", l => l.InsertRange(0, ["x", "y"]), ["x", "y", "a", "b", "c", "b"], ["x", "y"] },
        { "Remmove first equal", l => l.Remmove("b"), ["a", "c", "b"], ["b"] },
        { "Remmove missing", l => l.Remmove("z"), ["a", "b", "c", "b"], ["z"] },
        { "RemoveAt", l => l.RemoveAt(2), ["a", "b", "b"], ["c"] },
        { "RemoveRange", l => l.RemoveRange(1, 2), ["a", "b"], ["b", "c"] },
        { "RemoveAll", l => l.RemoveAll(s => s == "b"), ["a", "c"], ["b", "b"] },
        { "RemoveAll none", l => l.RemoveAll(_ => false), ["a", "b", "c", "b"], [] },
        { "Clear", l => l.Clear(), [], ["a", "b", "c", "b"] },
        { "Indexer new value", l => l[3] = "z", ["a", "b", "c", "z"], ["z"] },
        { "Indexer equal value", l => l[1] = new string('b', 1), ["a", "b", "c", "b"], null },
        { "SetListWithoutNotify", l => l.SetListWithoutNotify(["q"]), ["q"], null },
    };

    [Theory]
    [MemberData(nameof(Operations))]
    public void Each_change_raises_one_event_after_it_is_complete(string name, Action<ObservableList<string>> act, string[] after, string[]? items)
    {
        // Without subscribers the change is the same and nothing is collected for nobody.
        var quiet = new ObservableList<string>(["a", "b", "c", "b"]);
        act(quiet);
        Assert.Equal(after, quiet.ReadOnlyList);

        var list = new ObservableList<string>(["a", "b", "c", "b"]);
        var changes = new List<Change>();
        list.OnListChanged += (view, concerned) => changes.Add(new Change([.. view], [.. concerned]));
        act(list);

        Assert.Equal(after, list.ReadOnlyList);
        Assert.Equal(after.Length, list.Count);
        if (items is null)
        {
            Assert.True(changes.Count == 0, $"{name} raised an event");
            return;
        }
        // Exactly one event, even for operations that touch several items, such as AddRange.
        var change = Assert.Single(changes);
        // The view copied inside the handler already matches the final contents, so the event came
        // after the whole change.
        Assert.Equal(after, change.View);
        Assert.Equal(items, change.Items);
    }

    [Fact]
    public void Clear_of_an_empty_list_still_announces_an_empty_change()
    {
        var list = new ObservableList<int>();
        List<int>? items = null;
        list.OnListChanged += (_, concerned) => items = concerned;
        list.Clear();
        Assert.NotNull(items);
        Assert.Empty(items);
    }

    [Fact]
    public void Writing_over_a_null_item_counts_as_a_change_even_with_null()
    {
        var list = new ObservableList<string?>([null]);
        var events = 0;
        list.OnListChanged += (_, _) => events++;
        // The same rule as for a single value: an old null never counts as equal, so the write is
        // announced.
        list[0] = null;
        Assert.Equal(1, events);
    }

    /// <summary>
    /// Equality looks at the key alone, so two items can be equal and still be told apart by tag or
    /// reference.
    /// </summary>
    private sealed class Tagged(int key, string tag)
    {
        public int Key { get; } = key;
        public string Tag { get; } = tag;
        public override bool Equals(object? obj) => obj is Tagged other && other.Key == Key;
        public override int GetHashCode() => Key;
    }

    [Fact]
    public void RemoveAll_removes_the_accepted_item_not_an_earlier_equal_one()
    {
        var keep = new Tagged(1, "keep");
        var drop = new Tagged(1, "drop");
        var list = new ObservableList<Tagged>([keep, drop]);
        List<Tagged>? removed = null;
        list.OnListChanged += (_, concerned) => removed = concerned;

        // Both items are equal, so a removal that searched by equality would take "keep", the
        // earlier one.
        Assert.Equal(1, list.RemoveAll(t => t.Tag == "drop"));

        // Compared by reference, because an equality check would accept either item.
        Assert.Same(keep, Assert.Single(list.ReadOnlyList));
        Assert.Same(drop, Assert.Single(removed!));
    }

    [Fact]
    public void Given_lists_are_shared_and_the_view_is_live()
    {
        var given = new List<string> { "a" };
        // The given list is used directly and not copied, so changes on either side show on the
        // other.
        var list = new ObservableList<string>(given);
        var view = list.ReadOnlyList;
        var events = 0;
        list.OnListChanged += (_, _) => events++;

        list.Add("b");
        Assert.Equal(["a", "b"], given);
        given.Add("c");                       // the giver's own change: visible, not announced
        Assert.Equal(["a", "b", "c"], view);
        Assert.True(list.Contains("c"));
        Assert.Equal(2, list.IndexOf("c"));
        Assert.Equal(1, events);
        // The view can be cast to a writable interface, but it refuses the write.
        Assert.Throws<NotSupportedException>(() => ((IList<string>)view).Add("x"));

        var replacement = new List<string> { "x" };
        List<string>? previous = null;
        IReadOnlyList<string>? viewAtEvent = null;
        list.OnListChanged += (v, concerned) => { previous = concerned; viewAtEvent = v; };
        list.ForceSetList(replacement);

        // The event carries the replaced list itself as the items concerned, while the view passed
        // with it already shows the replacement.
        Assert.Same(given, previous);
        Assert.Equal(["x"], viewAtEvent!);
        // The replacement is taken over in the same way: an Add on the observable list writes into
        // it.
        list.Add("y");
        Assert.Equal(["x", "y"], replacement);
        var each = new List<string>();
        list.ForEach(each.Add);
        Assert.Equal(["x", "y"], each);
    }

    [Fact]
    public void Index_errors_are_those_of_the_underlying_list()
    {
        var list = new ObservableList<int>([1]);
        Assert.Throws<ArgumentOutOfRangeException>(() => list[1]);
        Assert.Throws<ArgumentOutOfRangeException>(() => list.RemoveAt(3));
        // Two items from index 0 do not fit in a list of one. Assert.Throws wants this exact type,
        // so an ArgumentOutOfRangeException would fail here.
        Assert.Throws<ArgumentException>(() => list.RemoveRange(0, 2));
        // None of the refused calls changed the list.
        Assert.Equal([1], list.ReadOnlyList);
    }
}

public class ObservableSubscriptionConcurrencyTests
{
    private const int Threads = 8;
    private const int PerThread = 400;

    /// <summary>Many threads subscribe at once while events keep firing; not one subscription may be lost.</summary>
    private static void SubscribeConcurrently(Action<Action> subscribe, Action<Action> unsubscribe, Action raise)
    {
        var calls = 0;
        var handlers = new Action[Threads][];
        // All handlers raise one shared counter, so a single event counts the subscriptions: 8
        // threads with 400 each make 3200.
        for (int t = 0; t < Threads; t++)
            handlers[t] = Enumerable.Range(0, PerThread).Select(_ => (Action)(() => Interlocked.Increment(ref calls))).ToArray();

        // Runs one step for every handler on the worker threads while this thread keeps raising
        // events, and returns when all workers have ended.
        void RunAll(Action<Action> each)
        {
            // One place for each worker and one for this thread, so they all start together and
            // really compete.
            using var start = new Barrier(Threads + 1);
            var done = 0;
            var workers = Enumerable.Range(0, Threads).Select(t => new Thread(() =>
            {
                start.SignalAndWait();
                foreach (var h in handlers[t]) each(h);
                Interlocked.Increment(ref done);
            })).ToList();
            workers.ForEach(w => w.Start());
            start.SignalAndWait();
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (Volatile.Read(ref done) < Threads)
            {
                raise();  // raising while the set changes underneath
                if (clock.Elapsed > Deadline.Default) throw new TimeoutException($"only {Volatile.Read(ref done)} of {Threads} workers finished");
            }
            // A worker counts itself as done just before it ends, so it is still joined here.
            Assert.All(workers, w => Assert.True(w.Join(Deadline.Default), "a worker did not end"));
        }

        RunAll(subscribe);
        // Events raised during the subscribing left an arbitrary count. It is cleared so that the
        // next single event gives the exact number.
        Volatile.Write(ref calls, 0);
        raise();
        Assert.Equal(Threads * PerThread, calls);

        RunAll(unsubscribe);
        Volatile.Write(ref calls, 0);
        raise();
        Assert.Equal(0, calls);
    }

    [Fact]
    public void Value_subscribers_added_and_removed_from_many_threads_are_all_kept()
    {
        var value = new ObservableValue<int>();
        var map = new System.Collections.Concurrent.ConcurrentDictionary<Action, Action<int>>();
        // The wrapper is stored under its handler so that the removal passes the delegate that was
        // added; a new lambda would not match. The map is concurrent because all workers fill it
        // at once. ForceSet is used as it announces even an unchanged value.
        SubscribeConcurrently(
            h => value.OnValueChanged += map.GetOrAdd(h, a => _ => a()),
            h => value.OnValueChanged -= map[h],
            () => value.ForceSet(1));
    }

    [Fact]
    public void List_subscribers_added_and_removed_from_many_threads_are_all_kept()
    {
        var list = new ObservableList<int>();
        var map = new System.Collections.Concurrent.ConcurrentDictionary<Action, Action<IReadOnlyList<int>, List<int>>>();
        // Clear serves as the trigger because it raises an event even on an empty list.
        SubscribeConcurrently(
            h => list.OnListChanged += map.GetOrAdd(h, a => (_, _) => a()),
            h => list.OnListChanged -= map[h],
            () => list.Clear());
    }
}
