using GrooveSquad.Game.Configs;

namespace GrooveSquad.Game.Stage.Combos;

/// <summary>
/// Finds the stage's combos on the verse grid. A combo counts when every one of its sounds was heard (on the stage,
/// unmuted, not silenced by another's solo) through a whole cycle, verse 1 and verse 2; its bonus then starts on the
/// verse boundary that closes that cycle, plays for one cycle (two verses) and ends on the boundary after. A combo
/// plays its bonus once each time it is formed: it must break up (a member muted, soloed out or taken off) before
/// it counts again. A stop of the loop (a pause, a break, a reset, a theme change) forgets the cycle under way.
/// </summary>
public sealed class ComboTracker
{
    private readonly List<ComboItem> _combos = [];
    // The sounds heard so far through the whole of the cycle under way (null before its verse 1).
    private HashSet<int>? _cycle;
    private readonly HashSet<int> _scratch = [];
    // Combos whose bonus has played and that have not broken up since.
    private readonly HashSet<ComboItem> _spent = new(ReferenceEqualityComparer.Instance);
    // Made once: the stage asks every frame, and a running song allocates nothing from one frame to the next.
    private readonly Predicate<ComboItem> _broken;

    public ComboTracker() => _broken = c => !Holds(_scratch, c);

    /// <summary>The combos looked for.</summary>
    public IReadOnlyList<ComboItem> Combos => _combos;

    /// <summary>The combo whose bonus plays now, with the sample its cycle began on and the one it ends on; null for none.</summary>
    public ComboItem? Playing { get; private set; }
    public long BonusStart { get; private set; } = -1;
    public long BonusEnd { get; private set; } = -1;

    /// <summary>Raised as a combo's bonus starts, with the sample it starts on.</summary>
    public event Action<ComboItem, long>? BonusStarted;

    /// <summary>Raised as a bonus ends, on the boundary after its cycle (or when the loop stops under it).</summary>
    public event Action<ComboItem>? BonusEnded;

    /// <summary>The combos to look for: the stage's theme's. Forgets everything under way.</summary>
    public void Use(IEnumerable<ComboItem> combos)
    {
        _combos.Clear();
        _combos.AddRange(combos);
        _spent.Clear();
        Stop();
    }

    /// <summary>
    /// Verse <paramref name="verse"/> (1 or 2), <paramref name="verseFrames"/> long, opens on <paramref name="sample"/>
    /// with <paramref name="heard"/> sounding. Returns the combo whose bonus plays in this verse, or null.
    /// </summary>
    public ComboItem? OnVerse(int verse, long sample, long verseFrames, ReadOnlySpan<int> heard)
    {
        if (Playing is { } playing && sample >= BonusEnd) EndBonus(playing);
        if (verse == 1)
        {
            // The boundary that closes a whole cycle: what was heard through all of it may start a bonus here.
            if (_cycle is { } whole && Playing is null)
            {
                Observe(heard, whole);
                foreach (var combo in _combos)
                {
                    if (_spent.Contains(combo) || !Holds(whole, combo)) continue;
                    StartBonus(combo, sample, sample + 2 * verseFrames);
                    break;
                }
            }
            _cycle ??= [];
            _cycle.Clear();
            foreach (int s in heard) _cycle.Add(s);
        }
        else if (_cycle is { } cycle) Observe(heard, cycle);
        ForgetBroken(heard);
        return Playing;
    }

    /// <summary>What sounds now, between verse boundaries: a sound that stops being heard drops out of the cycle.</summary>
    public void Observe(ReadOnlySpan<int> heard)
    {
        if (_cycle is { } cycle) Observe(heard, cycle);
        ForgetBroken(heard);
    }

    /// <summary>The loop stopped: the cycle under way no longer counts and a bonus playing ends.</summary>
    public void Stop()
    {
        _cycle = null;
        if (Playing is { } playing) EndBonus(playing);
    }

    /// <summary>
    /// Where the first bonus falls when <paramref name="heard"/> sound unchanged through a loop that opens, as a
    /// render's does, with a verse 2 of lead-in and then <paramref name="verses"/> verses: the combo, and the verse
    /// (0 the first verse 1) its bonus starts on. Null when none starts within them.
    /// </summary>
    public static (ComboItem Combo, int FirstVerse)? FirstBonus(IEnumerable<ComboItem> combos, ReadOnlySpan<int> heard, int verses)
    {
        var tracker = new ComboTracker();
        tracker.Use(combos);
        tracker.OnVerse(2, -1, 1, heard);
        for (int k = 0; k < verses; k++)
            if (tracker.OnVerse(k % 2 == 0 ? 1 : 2, k, 1, heard) is { } combo) return (combo, k);
        return null;
    }

    private void Observe(ReadOnlySpan<int> heard, HashSet<int> cycle)
    {
        _scratch.Clear();
        foreach (int s in heard) _scratch.Add(s);
        cycle.IntersectWith(_scratch);
    }

    private void ForgetBroken(ReadOnlySpan<int> heard)
    {
        if (_spent.Count == 0) return;
        _scratch.Clear();
        foreach (int s in heard) _scratch.Add(s);
        _spent.RemoveWhere(_broken);
    }

    private static bool Holds(HashSet<int> heard, ComboItem combo)
    {
        if (combo.Sounds.Count == 0) return false;
        foreach (int s in combo.Sounds)
            if (!heard.Contains(s)) return false;
        return true;
    }

    private void StartBonus(ComboItem combo, long start, long end)
    {
        Playing = combo;
        BonusStart = start;
        BonusEnd = end;
        _spent.Add(combo);
        BonusStarted?.Invoke(combo, start);
    }

    private void EndBonus(ComboItem combo)
    {
        Playing = null;
        BonusStart = BonusEnd = -1;
        BonusEnded?.Invoke(combo);
    }
}
