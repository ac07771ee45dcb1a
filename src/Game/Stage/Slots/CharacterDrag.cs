using System.Numerics;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.UI;
using GrooveSquad.Game.Audio;
using GrooveSquad.Game.Configs;
using GrooveSquad.Game.Stage.Palette;

namespace GrooveSquad.Game.Stage.Slots;

/// <summary>
/// On a character: dragging it to another slot moves it there, or swaps it with the one standing there. While the
/// finger moves, the character's stand-by picture follows it. A drag dropped anywhere else changes nothing.
/// </summary>
public sealed class CharacterDrag : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>The stage's shared drag picture.</summary>
    internal DragItemOnTop? _itemDrag;

    private MidiController? _from;

    public bool IsDragging => _from != null;

    public void OnBeginDrag(PointerEventData e)
    {
        _from = null;
        var slot = GetComponentInParent<MidiController>();
        if (slot == null || !slot.HasMidi || !slot.IsDoneAnimation || _itemDrag == null || _itemDrag.IsUsing) return;
        _from = slot;
        _itemDrag.IsUsing = true;
        if (_itemDrag.ImgItem != null && slot._cachedData != null) _itemDrag.ImgItem.Sprite = ContentAssets.Sprite(slot._cachedData.IconActive);
        _itemDrag.gameObject.SetActive(true);
        Follow(e.Position);
    }

    public void OnDrag(PointerEventData e)
    {
        if (_from == null) return;
        Follow(e.Position);
    }

    private void Follow(Vector2 screen)
    {
        if (_itemDrag == null) return;
        _itemDrag.Rect.Position = Camera.ScreenToWorld(screen);
    }

    public void OnEndDrag(PointerEventData e)
    {
        var from = _from;
        _from = null;
        if (_itemDrag != null)
        {
            _itemDrag.gameObject.SetActive(false);
            _itemDrag.IsUsing = false;
        }
        if (from?._levelController is not { } stage) return;
        int to = stage.SlotAt(e.Position);
        int at = stage.SlotIndexOf(from);
        if (to < 0 || to == at) return;
        if (stage.MoveCharacter(at, to)) AudioManager.Instance?.PlaySound(ESound.click);
    }
}
