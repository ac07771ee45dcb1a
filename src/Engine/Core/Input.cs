namespace GrooveSquad.Engine.Core;

/// <summary>Keys pressed since the previous frame, as the host reports them.</summary>
public static class Input
{
    private static readonly HashSet<Key> _down = new();
    private static readonly HashSet<Key> _next = new();

    /// <summary>True during the frame after the key went down.</summary>
    public static bool GetKeyDown(Key key) => _down.Contains(key);

    /// <summary>Hosts and tests report a key press for the coming frame.</summary>
    public static void PressKey(Key key) { lock (_next) _next.Add(key); }

    internal static void BeginFrame()
    {
        _down.Clear();
        lock (_next)
        {
            _down.UnionWith(_next);
            _next.Clear();
        }
    }

    internal static void Reset()
    {
        _down.Clear();
        lock (_next) _next.Clear();
    }
}
