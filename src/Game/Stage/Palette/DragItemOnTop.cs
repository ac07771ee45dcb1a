/*
 * Holds the drag picture and its IsUsing flag, which SoundUIItemDraggable raises to claim it and
 * checks to refuse a second drag.
 */
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.UI;
using GrooveSquad.Game.Configs;
using GrooveSquad.Game.Data;
using GrooveSquad.Game.Data.Character;
using GrooveSquad.Game.Monetisation;
using GrooveSquad.Game.Stage.Slots;
using GrooveSquad.Game.UI;
using GrooveSquad.Game.UI.Core;
using static GrooveSquad.Game.UI.Core.ButtonBinding;

namespace GrooveSquad.Game.Stage.Palette;

/// <summary>The one picture drawn above everything while a sound is dragged.</summary>
public sealed class DragItemOnTop : Component
{
    public bool IsUsing;
    public Image? ImgItem;

    /// <summary>
    /// Hidden until a drag moves far enough to show it.
    /// </summary>
    protected override void Awake() => gameObject.SetActive(false);
}
