using System.Text;

namespace GrooveSquad.Engine.Core;

/// <summary>
/// Keys pressed since the previous frame, as the host reports them, whether Shift was held for each, and the text
/// typed (the host's character queue, already turned into characters by the keyboard layout).
/// </summary>
public static class Input
{
    /// <summary>Characters a frame takes from the host's queue; a paste of more waits for later frames.</summary>
    public const int MaxTypedPerFrame = 64;

    private static readonly HashSet<Key> _down = new();
    private static readonly HashSet<Key> _downShift = new();
    private static readonly HashSet<Key> _next = new();
    private static readonly HashSet<Key> _nextShift = new();
    private static readonly StringBuilder _typedNext = new();
    private static string _typed = "";

    /// <summary>True during the frame after the key went down (with or without Shift).</summary>
    public static bool GetKeyDown(Key key) => _down.Contains(key);

    /// <summary>True during the frame after the key went down while Shift was held.</summary>
    public static bool GetKeyDownWithShift(Key key) => _downShift.Contains(key);

    /// <summary>The text typed since the previous frame.</summary>
    public static string TypedText => _typed;

    /// <summary>Hosts and tests report a key press for the coming frame.</summary>
    public static void PressKey(Key key, bool shift = false)
    {
        lock (_next)
        {
            _next.Add(key);
            if (shift) _nextShift.Add(key);
        }
    }

    /// <summary>Hosts and tests report a typed character (a Unicode code point) for the coming frame.</summary>
    public static void TypeChar(int codePoint)
    {
        if (codePoint < 0x20 || codePoint is 0x7F || codePoint > 0x10FFFF || codePoint is >= 0xD800 and <= 0xDFFF) return;
        lock (_next) _typedNext.Append(char.ConvertFromUtf32(codePoint));
    }

    internal static void BeginFrame()
    {
        _down.Clear();
        _downShift.Clear();
        lock (_next)
        {
            // Plain loops over the sets (struct enumerators) and no string for a frame without typing: a frame
            // with no input allocates nothing.
            foreach (var key in _next) _down.Add(key);
            foreach (var key in _nextShift) _downShift.Add(key);
            _next.Clear();
            _nextShift.Clear();
            int n = Math.Min(_typedNext.Length, MaxTypedPerFrame);
            if (n < _typedNext.Length && char.IsHighSurrogate(_typedNext[n - 1])) n--;
            _typed = n == 0 ? "" : _typedNext.ToString(0, n);
            _typedNext.Remove(0, n);
        }
    }

    internal static void Reset()
    {
        _down.Clear();
        _downShift.Clear();
        _typed = "";
        lock (_next)
        {
            _next.Clear();
            _nextShift.Clear();
            _typedNext.Clear();
        }
    }
}
