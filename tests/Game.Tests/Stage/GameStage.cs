using System.Numerics;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.UI;
using GrooveSquad.Game.Data.Character;
using GrooveSquad.Game.Stage;
using GrooveSquad.Game.Stage.Palette;
using GrooveSquad.Game.Stage.Slots;
using GrooveSquad.Game.UI;
using GrooveSquad.Game.UI.Core;

namespace GrooveSquad.Game.Tests.Stage;

/// <summary>The real game scene on the headless host, entered on a theme's stage as the player gets there.</summary>
internal static class GameStage
{
    /// <summary>From the home screen of <paramref name="run"/>, opens the stage on <paramref name="theme"/>.</summary>
    public static ScreenInGame Enter(Screens.GameRun run, ThemeEnum theme = ThemeEnum.Theme1)
    {
        var host = run.Host;
        var ui = run.UI;
        ui.GetScreen<HomeScreen>()!.OnHide();
        var thumbs = ui.ShowScreen<ThumbSelectScreen>()!;
        host.Frame();
        var item = thumbs._thumbSelectUIItemList.SelectMany(row => new[] { row._thumbItem1, row._thumbItem2 })
            .First(i => i?.Data?.Theme == theme)!;
        thumbs.ClickThumbItem(item);
        host.Frame();
        var stage = ui.GetScreen<ScreenInGame>()!;
        Assert.True(stage.IsShowing);
        Assert.Equal(theme, stage.CurrentTheme);
        Assert.Equal(ScreenInGame.SlotCount, stage._midiControllerList.Count);
        return stage;
    }

    /// <summary>Taps palette item <paramref name="item"/> (0-based) and returns the slot its character went to.</summary>
    public static MidiController Tap(HeadlessHost host, ScreenInGame stage, int item)
    {
        var before = stage._midiControllerList.Where(s => s.HasMidi).ToHashSet();
        stage._soundUIItemList[item]._btnUse!.Press();
        host.Frame();
        var added = stage._midiControllerList.Where(s => s.HasMidi && !before.Contains(s)).ToList();
        Assert.Single(added);
        return added[0];
    }

    /// <summary>Drags palette item <paramref name="item"/> onto <paramref name="slot"/>, as the player does.</summary>
    public static void Drop(HeadlessHost host, ScreenInGame stage, int item, MidiController slot)
    {
        var draggable = stage._soundUIItemList[item].GetComponentInChildren<SoundUIItemDraggable>()!;
        // With the mouse the dragged sound sits under the pointer.
        host.Drag(HeadlessHost.CenterOf(draggable.gameObject), HeadlessHost.CenterOf(slot.Hitbox!.gameObject), steps: 12);
        host.Frame();
        Assert.True(slot.HasMidi, "the dragged sound did not land on the slot");
        Assert.Equal(stage._soundUIItemList[item].Index, slot.GetIndex());
    }

    public static bool Muted(MidiController slot) => slot._goMuteActive!.ActiveSelf;
    public static bool Solo(MidiController slot) => slot._goSoloActive!.ActiveSelf;
}
