using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.UI;

namespace GrooveSquad.Game.UI.Core;

/// <summary>
/// A gamepad button's picture that follows the pad in use: the generic layout, or the Xbox-style or
/// PlayStation-style one that the pad's name tells (a letter or name on the button where the style has one).
/// </summary>
public sealed class PadGlyph : Component
{
    internal GamepadButton _button;
    internal Image? _image;
    internal Text? _letter;
    /// <summary>The pictures by <see cref="EPadStyle"/>, in its order.</summary>
    internal Sprite?[] _sprites = new Sprite?[3];

    private EPadStyle? _shown;
    private string? _forName;

    public GamepadButton Button => _button;

    /// <summary>The style drawn now.</summary>
    public EPadStyle Style => _shown ?? EPadStyle.Generic;

    protected override void OnEnable() => Apply();

    protected override void Update() => Apply();

    private void Apply()
    {
        // The name is read again only when the pad changes: a steady frame allocates nothing.
        string? name = Input.GamepadName;
        if (_shown != null && ReferenceEquals(name, _forName)) return;
        _forName = name;
        var style = PadStyles.Of(name);
        if (_shown == style) return;
        _shown = style;
        if (_image != null && _sprites[(int)style] is { } sprite) _image.Sprite = sprite;
        if (_letter != null) _letter.Value = PadStyles.Label(style, _button);
    }
}
