using System.Numerics;
using System.Runtime.InteropServices;
using GrooveSquad.Engine.Audio;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.UI;
using Raylib_cs;

namespace GrooveSquad.Engine.Raylib;

/// <summary>
/// Turns the key presses seen since the last frame into this frame's key-down events. A key pressed twice
/// between two frames counts twice: the second press is kept for the next frame, as the mouse keeps a click.
/// </summary>
public sealed class KeyTaps
{
    private readonly List<int> _pending = [];
    private readonly List<int> _frame = [];

    public void Pressed(int code) => _pending.Add(code);

    public void Clear() => _pending.Clear();

    /// <summary>The keys down this frame, each once; repeats stay queued for the frames after.</summary>
    public IReadOnlyList<int> TakeFrame()
    {
        _frame.Clear();
        for (int i = 0; i < _pending.Count;)
        {
            if (_frame.Contains(_pending[i])) { i++; continue; }
            _frame.Add(_pending[i]);
            _pending.RemoveAt(i);
        }
        return _frame;
    }

    public static Key? Map(int code) => (KeyboardKey)code switch
    {
        KeyboardKey.Escape => Key.Escape,
        KeyboardKey.Space => Key.Space,
        KeyboardKey.Enter or KeyboardKey.KpEnter => Key.Enter,
        >= KeyboardKey.One and <= KeyboardKey.Nine => Key.Alpha1 + (code - (int)KeyboardKey.One),
        >= KeyboardKey.Kp1 and <= KeyboardKey.Kp9 => Key.Alpha1 + (code - (int)KeyboardKey.Kp1),
        KeyboardKey.Zero or KeyboardKey.Kp0 => Key.Alpha0,
        KeyboardKey.Backspace => Key.Backspace,
        KeyboardKey.Delete => Key.Delete,
        KeyboardKey.Left => Key.Left,
        KeyboardKey.Right => Key.Right,
        KeyboardKey.Home => Key.Home,
        KeyboardKey.End => Key.End,
        KeyboardKey.R => Key.R,
        KeyboardKey.Tab => Key.Tab,
        KeyboardKey.Up => Key.Up,
        KeyboardKey.Down => Key.Down,
        KeyboardKey.PageUp => Key.PageUp,
        KeyboardKey.PageDown => Key.PageDown,
        KeyboardKey.M => Key.M,
        KeyboardKey.S => Key.S,
        KeyboardKey.P => Key.P,
        _ => null,
    };

    /// <summary>The keys whose desktop repeat is passed on while held.</summary>
    public static readonly KeyboardKey[] Repeating =
    [
        KeyboardKey.Backspace, KeyboardKey.Delete, KeyboardKey.Left, KeyboardKey.Right, KeyboardKey.Up, KeyboardKey.Down,
        KeyboardKey.Tab, KeyboardKey.PageUp, KeyboardKey.PageDown,
    ];
}
