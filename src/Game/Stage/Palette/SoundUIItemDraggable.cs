using System.Numerics;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.UI;
using GrooveSquad.Game.Configs;
using GrooveSquad.Game.Data;
using GrooveSquad.Game.Data.Character;
using GrooveSquad.Game.Monetisation;
using GrooveSquad.Game.Stage.Slots;
using GrooveSquad.Game.UI.Core;
using static GrooveSquad.Game.UI.Core.ButtonBinding;

namespace GrooveSquad.Game.Stage.Palette;

/// <summary>
/// Carries a palette sound to the stage through the shared drag picture. With a mouse the picture sits under the
/// pointer, so the drop lands where the player aims; a finger would hide it there, so on a touch screen it rides
/// beside the finger at <see cref="_offset"/>.
/// </summary>
public sealed class SoundUIItemDraggable : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    internal DragItemOnTop? _itemDrag;
    internal SoundUIItem? _soundUIItem;
    internal ISlotStage? _levelController;
    internal bool _isHoldingItem;
    internal Vector3 _movePosition;
    /// <summary>World units from a finger to the dragged part, on touch input only.</summary>
    internal readonly Vector3 _offset = new(1.5f, -0.3f, 0f);

    public void OnBeginDrag(PointerEventData e)
    {
        if (_itemDrag == null || _soundUIItem == null || _itemDrag.IsUsing || _soundUIItem.IsUsing)
        {
            _isHoldingItem = false;
            EndDrag();
            return;
        }
        _isHoldingItem = true;
        _itemDrag.IsUsing = true;
        _levelController?.Prefetch(_soundUIItem.Index);
        if (_itemDrag.ImgItem != null) _itemDrag.ImgItem.Sprite = _soundUIItem.GetIcon();
    }

    public void OnDrag(PointerEventData e)
    {
        if (!_isHoldingItem || _soundUIItem == null || _itemDrag == null) return;
        Follow(e);
        float distance = Vector2.Distance(Rect.Position, _soundUIItem.Rect.Position);
        if (distance > 0.5f)
        {
            _itemDrag.gameObject.SetActive(true);
            _itemDrag.Rect.Position = Rect.Position;
            _soundUIItem.ShowContent(false);
        }
        else
        {
            _itemDrag.gameObject.SetActive(false);
            _soundUIItem.ShowContent(true);
        }
    }

    // Every frame of a drag, so the highlight always names the slot a release would land on, even while the
    // pointer rests and a slot under it comes free.
    protected override void Update()
    {
        if (_isHoldingItem) _levelController?.CheckDrag(Rect);
    }

    public void OnEndDrag(PointerEventData e)
    {
        // The release point decides: the pointer may have moved since the last drag event.
        if (_isHoldingItem) Follow(e);
        EndDrag();
    }

    private void Follow(PointerEventData e)
    {
        var world = Camera.ScreenToWorld(e.Position);
        var offset = e.Device == PointerDevice.Touch ? _offset : Vector3.Zero;
        _movePosition = new Vector3(world.X + offset.X, world.Y + offset.Y, 0);
        Rect.Position = new Vector2(_movePosition.X, _movePosition.Y);
    }

    /// <summary>
    /// Ends a drag in progress without a drop, as when the stage is left under the finger: the sound goes back to
    /// its button and the rest of that drag's events are ignored.
    /// </summary>
    public void CancelDrag()
    {
        if (!_isHoldingItem) return;
        _isHoldingItem = false;
        _itemDrag?.gameObject.SetActive(false);
        if (_itemDrag != null) _itemDrag.IsUsing = false;
        Rect.AnchoredPosition = Vector2.Zero;
        _soundUIItem?.ShowContent(true);
        _levelController?.Prefetch(-1);
    }

    private void EndDrag()
    {
        if (_isHoldingItem)
        {
            _itemDrag?.gameObject.SetActive(false);
            if (_itemDrag != null) _itemDrag.IsUsing = false;
            if (_soundUIItem != null) _levelController?.CheckDrop(Rect, _soundUIItem);
            _isHoldingItem = false;
            _levelController?.Prefetch(-1);
        }
        Rect.AnchoredPosition = Vector2.Zero;
        _soundUIItem?.ShowContent(true);
    }
}
