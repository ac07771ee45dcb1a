using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.UI;

namespace GrooveSquad.Game.Stage.Palette;

/// <summary>
/// The pad's shoulders (and Page Up, Page Down) on the stage: in the palette they carry the focus a page of
/// <see cref="Step"/> sounds on or back, stopping at the ends; elsewhere on the stage they bring the focus to the
/// palette's first (or last) sound.
/// </summary>
public sealed class PalettePager : Component, INavHandler
{
    /// <summary>Sounds a page moves over.</summary>
    public const int Step = 5;

    internal ScreenInGame? _stage;

    private readonly List<IFocusable> _items = new(24);

    protected override void OnEnable() => Runtime.UI.Focus.AddFallback(this);

    protected override void OnDisable() => Runtime.UI.Focus.RemoveFallback(this);

    public bool OnNav(NavAction action)
    {
        if (action is not (NavAction.PageNext or NavAction.PagePrevious) || _stage is not { TakesKeys: true }) return false;
        Gather();
        if (_items.Count == 0) return false;
        var focus = Runtime.UI.Focus;
        int at = focus.Focused is { } f ? _items.IndexOf(f) : -1;
        int by = action == NavAction.PageNext ? 1 : -1;
        int to = at < 0 ? (by > 0 ? 0 : _items.Count - 1) : Math.Clamp(at + by * Step, 0, _items.Count - 1);
        focus.SetFocus(_items[to], showRing: true);
        return true;
    }

    // The sounds the player can reach, in the palette's order: a locked one by its unlock.
    private void Gather()
    {
        _items.Clear();
        if (_stage == null) return;
        foreach (var item in _stage._soundUIItemList)
        {
            if (!item.gameObject.ActiveInHierarchy) continue;
            var button = item._btnUnlock is { } unlock && unlock.gameObject.ActiveSelf ? unlock : item._btnUse;
            if (button is { CanFocus: true }) _items.Add(button);
        }
    }
}
