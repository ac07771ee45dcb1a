namespace GrooveSquad.Engine.Core;

/// <summary>
/// Keys pressed since the previous frame, as the host reports them, whether Shift was held for each, and the text
/// typed (the host's character queue, already turned into characters by the keyboard layout).
/// </summary>
public static class Input
{
    /// <summary>Characters a frame takes from the host's queue; a paste of more waits for later frames.</summary>
    public const int MaxTypedPerFrame = 64;

    /// <summary>True during the frame after the key went down (with or without Shift).</summary>
    public static bool GetKeyDown(Key key) => EngineWorld.Current.KeysDown.Contains(key);

    /// <summary>True during the frame after the key went down while Shift was held.</summary>
    public static bool GetKeyDownWithShift(Key key) => EngineWorld.Current.KeysDownShift.Contains(key);

    /// <summary>The text typed since the previous frame.</summary>
    public static string TypedText => EngineWorld.Current.Typed;

    /// <summary>Paths of the files dropped onto the window since the previous frame (none most frames).</summary>
    public static IReadOnlyList<string> DroppedFiles => EngineWorld.Current.Dropped;

    /// <summary>Hosts and tests report files dropped onto the window, for the coming frame.</summary>
    public static void DropFiles(IEnumerable<string> paths)
    {
        ArgumentNullException.ThrowIfNull(paths);
        var w = EngineWorld.Current;
        lock (w.KeysNext)
            foreach (var path in paths)
                if (!string.IsNullOrEmpty(path)) w.DroppedNext.Add(path);
    }

    /// <summary>Hosts and tests report a key press for the coming frame.</summary>
    public static void PressKey(Key key, bool shift = false)
    {
        var w = EngineWorld.Current;
        lock (w.KeysNext)
        {
            w.KeysNext.Add(key);
            if (shift) w.KeysNextShift.Add(key);
        }
    }

    /// <summary>Hosts and tests report a typed character (a Unicode code point) for the coming frame.</summary>
    public static void TypeChar(int codePoint)
    {
        if (codePoint < 0x20 || codePoint is 0x7F || codePoint > 0x10FFFF || codePoint is >= 0xD800 and <= 0xDFFF) return;
        var w = EngineWorld.Current;
        lock (w.KeysNext) w.TypedNext.Append(char.ConvertFromUtf32(codePoint));
    }

    internal static void BeginFrame()
    {
        var w = EngineWorld.Current;
        w.KeysDown.Clear();
        w.KeysDownShift.Clear();
        lock (w.KeysNext)
        {
            // Plain loops over the sets (struct enumerators) and no string for a frame without typing: a frame
            // with no input allocates nothing.
            foreach (var key in w.KeysNext) w.KeysDown.Add(key);
            foreach (var key in w.KeysNextShift) w.KeysDownShift.Add(key);
            w.KeysNext.Clear();
            w.KeysNextShift.Clear();
            int n = Math.Min(w.TypedNext.Length, MaxTypedPerFrame);
            if (n < w.TypedNext.Length && char.IsHighSurrogate(w.TypedNext[n - 1])) n--;
            w.Typed = n == 0 ? "" : w.TypedNext.ToString(0, n);
            w.TypedNext.Remove(0, n);
            // A new array only for a frame that had a drop: the others keep the shared empty one.
            w.Dropped = w.DroppedNext.Count == 0 ? [] : [.. w.DroppedNext];
            w.DroppedNext.Clear();
        }
    }
}
