using GrooveSquad.Game.Configs;
using GrooveSquad.Game.Data.Character;
using GrooveSquad.Game.Stage.Combos;

namespace GrooveSquad.Game.Tests.Stage;

/// <summary>When a combo's bonus starts and ends on the verse grid, from the sounds heard verse by verse.</summary>
public sealed class ComboTrackerTests
{
    private const long Verse = 230_400;
    private static readonly ComboItem Trio = new() { Theme = ThemeEnum.Theme1, Id = "trio", Name = "Trio", Sounds = [1, 2, 3] };
    private static readonly ComboItem Quartet = new() { Theme = ThemeEnum.Theme1, Id = "quartet", Name = "Quartet", Sounds = [4, 5, 6, 7] };

    /// <summary>
    /// Plays <paramref name="verses"/> in turn from verse 1 on the grid; each entry is what is heard as the verse
    /// opens and, after a '|', what is heard from the middle of it on. Returns, per verse, the combo playing in it.
    /// </summary>
    private static List<string> Run(ComboTracker tracker, params string[] verses)
    {
        var playing = new List<string>();
        for (int i = 0; i < verses.Length; i++)
        {
            var parts = verses[i].Split('|');
            var combo = tracker.OnVerse(i % 2 + 1, i * Verse, Verse, Sounds(parts[0]));
            if (parts.Length > 1) tracker.Observe(Sounds(parts[1]));
            playing.Add(combo?.Id ?? "-");
        }
        return playing;
    }

    private static int[] Sounds(string list) => list.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToArray();

    public static TheoryData<string, string[], string[]> Cases => new()
    {
        // Formed through verse 1 and 2: the bonus takes the next cycle, then the still-formed combo does not repeat.
        { "a whole cycle starts it on the next boundary for one cycle", ["1 2 3", "1 2 3", "1 2 3", "1 2 3", "1 2 3", "1 2 3"], ["-", "-", "trio", "trio", "-", "-"] },
        { "extra sounds do not matter", ["1 2 3 9", "1 2 3 9", "1 2 3", "1 2 3"], ["-", "-", "trio", "trio"] },
        { "a member missing from verse 2", ["1 2 3", "1 2", "1 2 3", "1 2 3", "1 2 3"], ["-", "-", "-", "-", "trio"] },
        { "a member muted for part of a verse", ["1 2 3|1 3", "1 2 3", "1 2 3", "1 2 3", "1 2 3"], ["-", "-", "-", "-", "trio"] },
        { "a member that joins in verse 2 waits for a whole cycle", ["1 2", "1 2 3", "1 2 3", "1 2 3", "1 2 3"], ["-", "-", "-", "-", "trio"] },
        { "a combo broken up and formed again plays again", ["1 2 3", "1 2 3", "1 2 3", "1 2 3", "1 2", "1 2 3", "1 2 3", "1 2 3", "1 2 3"], ["-", "-", "trio", "trio", "-", "-", "-", "-", "trio"] },
        { "the bonus plays its cycle out when a member leaves", ["1 2 3", "1 2 3", "1 2 3", "1", "1", "1"], ["-", "-", "trio", "trio", "-", "-"] },
        { "two formed at once: the first in the catalogue, the other after", ["1 2 3 4 5 6 7", "1 2 3 4 5 6 7", "1 2 3 4 5 6 7", "1 2 3 4 5 6 7", "1 2 3 4 5 6 7", "1 2 3 4 5 6 7"], ["-", "-", "trio", "trio", "quartet", "quartet"] },
    };

    [Theory, MemberData(nameof(Cases))]
    public void A_combo_counts_only_after_a_whole_cycle_with_every_member_heard(string why, string[] verses, string[] expected)
    {
        var tracker = new ComboTracker();
        tracker.Use([Trio, Quartet]);

        Assert.True(expected.SequenceEqual(Run(tracker, verses)), why);
    }

    [Fact]
    public void The_bonus_starts_and_ends_on_verse_boundaries_and_a_stop_forgets_the_cycle_under_way()
    {
        var tracker = new ComboTracker();
        tracker.Use([Trio]);
        var events = new List<string>();
        tracker.BonusStarted += (c, s) => events.Add($"start {c.Id} {s}");
        tracker.BonusEnded += c => events.Add($"end {c.Id}");

        Run(tracker, "1 2 3", "1 2 3", "1 2 3");
        Assert.Equal(["start trio " + 2 * Verse], events);
        Assert.Equal((2 * Verse, 4 * Verse), (tracker.BonusStart, tracker.BonusEnd));

        // A pause under the bonus ends it; the cycle after the resume starts from nothing.
        tracker.Stop();
        Assert.Equal("end trio", events[^1]);
        Assert.Null(tracker.Playing);
        Assert.Equal(["-", "-", "-"], Run(tracker, "1 2", "1 2 3", "1 2 3"));
    }

    [Fact]
    public void A_theme_without_combos_or_a_combo_without_sounds_never_starts_a_bonus()
    {
        var tracker = new ComboTracker();
        Assert.Equal(["-", "-", "-"], Run(tracker, "1 2 3", "1 2 3", "1 2 3"));
        tracker.Use([new ComboItem { Id = "empty" }]);
        Assert.Equal(["-", "-", "-"], Run(tracker, "1 2 3", "1 2 3", "1 2 3"));
    }
}

/// <summary>Where a render's bonus falls for the sounds a mix keeps heard.</summary>
public sealed class FirstBonusTests
{
    private static readonly ComboItem Trio = new() { Theme = ThemeEnum.Theme1, Id = "trio", Sounds = [1, 2, 3] };

    [Theory]
    [InlineData(new[] { 1, 2, 3 }, 4, 2)]      // after the first whole cycle, on the next verse 1
    [InlineData(new[] { 3, 9, 2, 1 }, 8, 2)]
    [InlineData(new[] { 1, 2, 3 }, 2, -1)]     // one cycle: nothing closes before the file ends
    [InlineData(new[] { 1, 2 }, 8, -1)]
    public void The_bonus_of_a_render_starts_after_its_first_whole_cycle(int[] heard, int verses, int expected)
    {
        var found = ComboTracker.FirstBonus([Trio], heard, verses);

        Assert.Equal(expected, found?.FirstVerse ?? -1);
    }
}
