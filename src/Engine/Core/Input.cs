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

    /// <summary>A gamepad is connected (the one in use when there are several).</summary>
    public static bool IsGamepadConnected => EngineWorld.Current.PadName != null;

    /// <summary>The connected gamepad's name as its driver reports it, or null with none connected.</summary>
    public static string? GamepadName => EngineWorld.Current.PadName;

    /// <summary>
    /// True during the frame after the button went down. The D-pad's directions also go down, and repeat, while
    /// the left stick is held towards them (see <see cref="StickRepeat"/>).
    /// </summary>
    public static bool GetGamepadButtonDown(GamepadButton button) => EngineWorld.Current.PadDown.Contains(button);

    /// <summary>True when any gamepad button went down this frame.</summary>
    public static bool AnyGamepadButtonDown => EngineWorld.Current.PadDown.Count > 0;

    /// <summary>The left stick as last reported, each axis -1 to 1 (y grows down).</summary>
    public static System.Numerics.Vector2 GamepadStick => EngineWorld.Current.PadStick;

    /// <summary>Hosts and tests report a gamepad button press for the coming frame.</summary>
    public static void PressGamepadButton(GamepadButton button)
    {
        if (button == GamepadButton.None) return;
        var w = EngineWorld.Current;
        lock (w.KeysNext) w.PadNext.Add(button);
    }

    /// <summary>Hosts and tests report where the left stick stands (each axis -1 to 1, y down).</summary>
    public static void SetGamepadStick(System.Numerics.Vector2 stick)
    {
        var w = EngineWorld.Current;
        float x = float.IsFinite(stick.X) ? Math.Clamp(stick.X, -1f, 1f) : 0f, y = float.IsFinite(stick.Y) ? Math.Clamp(stick.Y, -1f, 1f) : 0f;
        lock (w.KeysNext) w.PadStick = new System.Numerics.Vector2(x, y);
    }

    /// <summary>Hosts and tests report the gamepad in use (its name), or null when the last one went away.</summary>
    public static void SetGamepad(string? name)
    {
        var w = EngineWorld.Current;
        lock (w.KeysNext)
        {
            w.PadNameNext = name;
            w.PadNextSet = true;
        }
    }

    internal static void BeginFrame()
    {
        var w = EngineWorld.Current;
        w.KeysDown.Clear();
        w.KeysDownShift.Clear();
        w.PadDown.Clear();
        lock (w.KeysNext)
        {
            if (w.PadNextSet)
            {
                w.PadName = w.PadNameNext;
                w.PadNextSet = false;
                if (w.PadName == null)
                {
                    w.PadStick = default;
                    w.PadNext.Clear();
                }
            }
            foreach (var button in w.PadNext) w.PadDown.Add(button);
            w.PadNext.Clear();
            var stick = w.PadStickRepeat.Update(w.PadStick, w.UnscaledDeltaTime);
            if (stick != GamepadButton.None) w.PadDown.Add(stick);
            // The pad acts through the focus, as the keys do: posted in the buttons' order, so a frame's presses
            // are routed the same way every time.
            if (w.PadDown.Count > 0)
                for (var button = GamepadButton.None + 1; button <= GamepadButton.Back; button++)
                    if (w.PadDown.Contains(button)) w.UI.Focus.Post(UI.PadActions.ActionFor(button));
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
