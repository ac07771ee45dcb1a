using GrooveSquad.Game.Configs;
using GrooveSquad.Game.Data.Character;

namespace GrooveSquad.Game.Mixes;

/// <summary>
/// An arrangement of the stage as the player keeps it: the theme, the sound of each occupied slot, the mutes and
/// the solo. <see cref="Id"/> is the store's row (0 for a mix not stored).
/// </summary>
public sealed record Mix
{
    public const int SlotCount = 7;
    public const int MaxNameLength = 40;

    public long Id { get; init; }
    public string Name { get; init; } = "";
    public ThemeEnum Theme { get; init; } = ThemeEnum.Theme1;
    public IReadOnlyList<MixSlot> Slots { get; init; } = [];
    /// <summary>The soloed sound, or −1.</summary>
    public int SoloIndex { get; init; } = -1;
    public DateTimeOffset SavedAt { get; init; }

    /// <summary>
    /// A name as the game shows and keeps it, wherever it comes from (typed, stored, imported): one line (a line
    /// break or a tab turns into a space) with no control or format characters (a right-to-left override), trimmed, at most
    /// <see cref="MaxNameLength"/> characters.
    /// </summary>
    public static string CleanName(string? name)
    {
        name ??= "";
        var clean = new System.Text.StringBuilder(Math.Min(name.Length, MaxNameLength * 2));
        foreach (char c in name)
        {
            if (IsHiddenChar(c))
            {
                // A line break or a tab parts words: it becomes one space, so "Two\nlines" reads "Two lines".
                if (char.IsWhiteSpace(c) && clean.Length > 0 && clean[^1] != ' ') clean.Append(' ');
                continue;
            }
            clean.Append(c);
            // Past the cap and the spaces a trim may take, the rest of a huge name is not looked at.
            if (clean.Length > MaxNameLength * 2) break;
        }
        string s = clean.ToString().Trim();
        return s.Length > MaxNameLength ? Cut(s, MaxNameLength).TrimEnd() : s;
    }

    /// <summary>The name of a stored mix: cleaned as it is read, and "Mix N" when nothing of it is left.</summary>
    public static string StoredName(string raw, long id) => CleanName(raw) is { Length: > 0 } clean ? clean : $"Mix {id}";

    /// <summary>Characters that break a name's one line or hide what it says: controls, line and paragraph breaks, format characters.</summary>
    public static bool IsHiddenChar(char c) => char.GetUnicodeCategory(c) is System.Globalization.UnicodeCategory.Control
        or System.Globalization.UnicodeCategory.Format or System.Globalization.UnicodeCategory.LineSeparator
        or System.Globalization.UnicodeCategory.ParagraphSeparator;

    /// <summary>The first <paramref name="length"/> characters, one fewer where that would split a surrogate pair.</summary>
    public static string Cut(string s, int length)
    {
        ArgumentNullException.ThrowIfNull(s);
        if (s.Length <= length) return s;
        return char.IsHighSurrogate(s[length - 1]) ? s[..(length - 1)] : s[..length];
    }

    /// <summary>
    /// Why this mix cannot stand on the stage of <paramref name="config"/>'s catalogue, or null when it can: the
    /// theme, every slot and sound, and the solo must all be known and fit together.
    /// </summary>
    public string? Problem(CharacterConfigSO config)
    {
        if (Theme == ThemeEnum.none || !Enum.IsDefined(Theme)) return $"the theme '{Theme}' is not one of the game's themes";
        var themeSounds = config.GetAllDataTheme(Theme);
        if (themeSounds.Count == 0) return $"the theme '{Theme}' has no sounds in this version of the game";
        if (Slots.Count > SlotCount) return $"it has {Slots.Count} characters, but the stage holds {SlotCount}";
        var slots = new HashSet<int>();
        var sounds = new HashSet<int>();
        foreach (var s in Slots)
        {
            if (s.Slot is < 0 or >= SlotCount) return $"slot {s.Slot + 1} is not one of the stage's {SlotCount} slots";
            if (!slots.Add(s.Slot)) return $"slot {s.Slot + 1} is given twice";
            var data = config.GetData(s.Sound);
            if (data == null) return $"sound {s.Sound} (slot {s.Slot + 1}) is not a sound of the game";
            if (data.Theme != Theme) return $"sound {s.Sound} ('{data.Name}', slot {s.Slot + 1}) belongs to {data.Theme}, not to {Theme}";
            if (!sounds.Add(s.Sound)) return $"sound {s.Sound} ('{data.Name}') stands on two slots";
        }
        if (SoloIndex >= 0 && !sounds.Contains(SoloIndex)) return $"the soloed sound {SoloIndex} is not on the stage";
        if (SoloIndex < -1) return $"the solo {SoloIndex} is not a sound";
        return null;
    }

    /// <summary>
    /// The mutes as the stage can hold them: while a sound is soloed every other character is muted (the stage
    /// ends a solo as soon as another character is heard), so a file that says otherwise is read that way.
    /// </summary>
    public Mix WithConsistentSolo()
    {
        if (SoloIndex < 0) return this;
        bool changed = false;
        var slots = new List<MixSlot>(Slots.Count);
        foreach (var s in Slots)
        {
            bool muted = s.Sound != SoloIndex || s.Muted;
            changed |= muted != s.Muted;
            slots.Add(s with { Muted = muted });
        }
        return changed ? this with { Slots = slots } : this;
    }

    /// <summary>The same theme, the same sound, mute and place on every slot, and the same solo: what a player hears as the same mix.</summary>
    public bool SameArrangement(Mix other)
    {
        ArgumentNullException.ThrowIfNull(other);
        return Theme == other.Theme && SoloIndex == other.SoloIndex && Slots.Count == other.Slots.Count
            && Slots.OrderBy(s => s.Slot).SequenceEqual(other.Slots.OrderBy(s => s.Slot));
    }

    /// <summary>The characters heard: not muted, in slot order.</summary>
    public IEnumerable<MixSlot> Audible => Slots.Where(s => !s.Muted).OrderBy(s => s.Slot);
}
