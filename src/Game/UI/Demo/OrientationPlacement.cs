using GrooveSquad.Engine.Core;

namespace GrooveSquad.Game.UI;

/// <summary>
/// Puts its rectangle at one placement in a window taller than wide and at another in every other window,
/// checked every frame before layout, so turning or resizing the window moves it at once.
/// </summary>
public sealed class OrientationPlacement : Component
{
    public Placement Landscape;
    public Placement Portrait;
    private bool? _portrait;

    public void Apply()
    {
        bool portrait = Application.IsPortrait;
        _portrait = portrait;
        (portrait ? Portrait : Landscape).ApplyTo(Rect);
    }

    protected override void Awake() => Apply();

    protected override void LateUpdate()
    {
        if (_portrait != Application.IsPortrait) Apply();
    }
}
