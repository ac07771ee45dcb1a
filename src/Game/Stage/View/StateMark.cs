using System.Numerics;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.UI;
using GrooveSquad.Game.UI.Core;

namespace GrooveSquad.Game.Stage.View;

/// <summary>
/// A mute or solo mark (the tag over a character, the switched-on face of its button) that, with the state-marks
/// setting on, also says its state by a shape beside its word, and by a word of its own where the plain mark
/// repeats the button's name: it reads without telling colours apart.
/// </summary>
public sealed class StateMark : Component
{
    internal GameObject? _shape;
    internal Text? _label;
    internal string _plainWord = "", _markedWord = "";
    /// <summary>Room the shape takes at the label's left, in canvas units.</summary>
    internal float _inset;

    private bool? _shown;

    /// <summary>True while the mark shows its shape.</summary>
    public bool ShowsShape => _shown == true;

    protected override void OnEnable() => Apply();

    protected override void LateUpdate() => Apply();

    private void Apply()
    {
        bool on = Comfort.StateMarks;
        if (_shown == on) return;
        _shown = on;
        _shape?.SetActive(on);
        if (_label == null) return;
        _label.Value = on ? _markedWord : _plainWord;
        var r = _label.gameObject.Rect;
        float inset = on ? _inset : 0f;
        r.SizeDelta = new Vector2(-inset, r.SizeDelta.Y);
        r.AnchoredPosition = new Vector2(inset / 2, r.AnchoredPosition.Y);
    }
}
