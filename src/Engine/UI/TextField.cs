using System.Globalization;
using System.Numerics;
using GrooveSquad.Engine.Core;

namespace GrooveSquad.Engine.UI;

/// <summary>
/// A one-line text entry: a click gives it the keyboard (and puts the caret at the end); typed characters come from
/// the host's character queue (<see cref="Input.TypedText"/>) and go in at the caret; Backspace and Delete remove
/// the character before or after it, Left, Right, Home and End move it, Enter submits. The text never grows past
/// <see cref="MaxLength"/> characters (counted as the player sees them, so an accented letter or an emoji is one).
/// It takes the keyboard focus with the keys: while focused, the keys it edits with stay in it, and the others (Tab,
/// Up, Down, Esc) move on as they do elsewhere.
/// </summary>
public sealed class TextField : Component, IPointerClickHandler, IFocusable, IKeyHandler
{
    /// <summary>The text shown; left-aligned and on one line.</summary>
    public Text? TextComponent;
    /// <summary>Shown in place of the text while it is empty.</summary>
    public Text? Placeholder;
    /// <summary>A thin bar, a child of the text anchored at its left edge, placed after the character before the caret; it blinks while the field has the keyboard.</summary>
    public RectTransform? Caret;
    public int MaxLength = 40;
    /// <summary>Whether the field takes the keys (it does from its first click, or when focused by code).</summary>
    public bool IsFocused { get; private set; }

    [FreshOnCopy] public ValueEvent<string> OnValueChanged = new();
    [FreshOnCopy] public ValueEvent<string> OnSubmit = new();

    private string _text = "";
    private int _caret;          // in UTF-16 units, always on a text-element boundary
    private double _blinkFrom;

    public string Text
    {
        get => _text;
        set => SetText(value, notify: false);
    }

    /// <summary>The caret's place in <see cref="Text"/> (UTF-16 units).</summary>
    public int CaretIndex => _caret;

    /// <summary>Text elements (what the player counts as characters) in <paramref name="s"/>.</summary>
    public static int Length(string s) => new StringInfo(s).LengthInTextElements;

    private static TextField? TypingInto { get => EngineWorld.Current.TypingInto; set => EngineWorld.Current.TypingInto = value; }

    /// <summary>
    /// Whether a live text field has the keyboard: its keys are text then, and the screens behind it leave them be
    /// (a digit typed into a name is not a shortcut).
    /// </summary>
    public static bool IsTyping => TypingInto is { IsFocused: true } f && IsAlive(f) && f.IsActiveAndEnabled;

    public void Focus()
    {
        IsFocused = true;
        TypingInto = this;
        _blinkFrom = Time.UnscaledElapsed;
        Runtime.UI.Focus.SetFocus(this);
    }

    public void Blur()
    {
        IsFocused = false;
        if (TypingInto == this) TypingInto = null;
        if (ReferenceEquals(Runtime.UI.Focus.Focused, this)) Runtime.UI.Focus.SetFocus(null);
    }

    public bool CanFocus => true;

    public RectTransform FocusRect => Rect;

    void IFocusable.OnFocusChanged(bool focused)
    {
        if (focused && !IsFocused) { Focus(); _caret = _text.Length; }
        else if (!focused && IsFocused) Blur();
    }

    public void OnPointerClick(PointerEventData e)
    {
        Focus();
        _caret = _text.Length;
    }

    private void SetText(string? value, bool notify)
    {
        string clean = Clean(value ?? "");
        if (Length(clean) > MaxLength) clean = new StringInfo(clean).SubstringByTextElements(0, MaxLength);
        bool changed = clean != _text;
        _text = clean;
        _caret = Math.Min(_caret, _text.Length);
        if (!notify) _caret = _text.Length;
        Refresh();
        if (changed && notify) OnValueChanged.Invoke(_text);
    }

    // One line only: control characters (a pasted tab or newline) are not text here.
    private static string Clean(string s) => s.Any(char.IsControl) ? new string(s.Where(c => !char.IsControl(c)).ToArray()) : s;

    protected override void Update()
    {
        if (!IsFocused || !IsActiveAndEnabled) return;
        TakeTyped();
        Refresh();
    }

    private long _typedFrame = -1;

    /// <summary>The frame's typed text goes in once, before the frame's keys act on it (a name typed, then Enter).</summary>
    private void TakeTyped()
    {
        if (_typedFrame == Time.FrameCount) return;
        _typedFrame = Time.FrameCount;
        bool edited = false;
        string typed = Input.TypedText;
        if (typed.Length > 0)
        {
            string insert = Clean(typed);
            int room = MaxLength - Length(_text);
            if (room > 0 && insert.Length > 0)
            {
                if (Length(insert) > room) insert = new StringInfo(insert).SubstringByTextElements(0, room);
                _text = _text.Insert(_caret, insert);
                _caret += insert.Length;
                edited = true;
            }
        }
        if (typed.Length > 0) _blinkFrom = Time.UnscaledElapsed;
        if (!edited) return;
        Refresh();
        OnValueChanged.Invoke(_text);
    }

    /// <summary>The editing keys, and every key that types a character (its character comes as text).</summary>
    public bool OnKey(Key key, bool shift)
    {
        if (!IsFocused || !IsActiveAndEnabled) return false;
        TakeTyped();
        bool edited = false;
        switch (key)
        {
            case Key.Backspace when _caret > 0:
                int from = PreviousBoundary(_caret);
                _text = _text.Remove(from, _caret - from);
                _caret = from;
                edited = true;
                break;
            case Key.Delete when _caret < _text.Length:
                int to = NextBoundary(_caret);
                _text = _text.Remove(_caret, to - _caret);
                edited = true;
                break;
            case Key.Left: _caret = PreviousBoundary(_caret); break;
            case Key.Right: _caret = NextBoundary(_caret); break;
            case Key.Home: _caret = 0; break;
            case Key.End: _caret = _text.Length; break;
            case Key.Enter:
                OnSubmit.Invoke(_text);
                return true;
            case Key.Backspace or Key.Delete:
                return true;
            case Key.Space or >= Key.Alpha1 and <= Key.Alpha0 or Key.R or Key.M or Key.S or Key.P:
                return true;
            default:
                return false;
        }
        _blinkFrom = Time.UnscaledElapsed;
        Refresh();
        if (edited) OnValueChanged.Invoke(_text);
        return true;
    }

    private int PreviousBoundary(int index)
    {
        if (index <= 0) return 0;
        int last = 0;
        var e = StringInfo.GetTextElementEnumerator(_text);
        while (e.MoveNext() && e.ElementIndex < index) last = e.ElementIndex;
        return last;
    }

    private int NextBoundary(int index)
    {
        if (index >= _text.Length) return _text.Length;
        return index + StringInfo.GetNextTextElementLength(_text, index);
    }

    private void Refresh()
    {
        if (TextComponent != null) TextComponent.Value = _text;
        if (Placeholder != null) Placeholder.gameObject.SetActive(_text.Length == 0);
        if (Caret == null || TextComponent == null) return;
        bool on = IsFocused && ((int)((Time.UnscaledElapsed - _blinkFrom) / 0.5) & 1) == 0;
        if (Caret.gameObject.ActiveSelf != on) Caret.gameObject.SetActive(on);
        float scale = Math.Max(Runtime.UI.CanvasScale, 1e-3f);
        float width = Runtime.UI.TextMeasurer.MeasureWidth(TextComponent.Font, _text.AsSpan(0, _caret), TextComponent.LaidOutFontSize * scale) / scale;
        // The caret is a child of the text, anchored at its left edge.
        Caret.AnchoredPosition = new Vector2(width + 3, 0);
    }
}
