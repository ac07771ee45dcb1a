using System.Numerics;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Storage;
using GrooveSquad.Engine.UI;
using GrooveSquad.Game.Stage;
using GrooveSquad.Game.Stage.Palette;
using GrooveSquad.Game.Stage.Slots;
using GrooveSquad.Game.UI;
using GrooveSquad.Game.UI.Core;

namespace GrooveSquad.Game.Tests.Stage;

/// <summary>
/// The real game booted on the headless host up to the home screen, with helpers that act as a player would:
/// clicks and drags in window pixels only.
/// </summary>
internal sealed class GameSession : IDisposable
{
    // The boot and the clean-up are the screens' test run's; this adds the pointer-only moves of a player.
    private readonly Screens.GameRun _run = new();

    public HeadlessHost Host => _run.Host;
    public MemoryLogSink Log => _run.Log;
    public InMemoryPreferenceStore Prefs => _run.Prefs;

    public void Dispose() => _run.Dispose();

    public UIManager UI => UIManager.Instance!;
    public HomeScreen Home => Component.FindObjectOfType<HomeScreen>()!;
    public ThumbSelectScreen Thumbs => UI.GetScreen<ThumbSelectScreen>()!;
    public ScreenInGame Stage => UI.GetScreen<ScreenInGame>()!;
    public IReadOnlyList<MidiController> Slots => Stage._midiControllerList;
    public IReadOnlyList<SoundUIItem> Palette => Stage._soundUIItemList;

    public void Click(Component target) => Host.Click(target.gameObject);

    /// <summary>Home → mix beat → the first theme's thumb: the stage on Theme1.</summary>
    public ScreenInGame EnterStage(int row = 0, bool second = false)
    {
        Click(Home._btnMixBeat!);
        var rowItem = Thumbs._thumbSelectUIItemList[row];
        Click(second ? rowItem._thumbItem2! : rowItem._thumbItem1!);
        Host.Frame();
        return Stage;
    }

    /// <summary>Taps a palette item's use button.</summary>
    public void Tap(int item) => Click(Palette[item]._btnUse!);

    /// <summary>
    /// Drags a palette item with the mouse to the centre of a slot's hit box, moving in small steps over a few
    /// frames, then releases.
    /// </summary>
    public void DragToSlot(int item, int slot)
    {
        var from = HeadlessHost.CenterOf(Palette[item].gameObject);
        var pointerEnd = HeadlessHost.CenterOf(Slots[slot].Hitbox!.gameObject);
        Host.Press(from);
        const int steps = 12;
        for (int i = 1; i <= steps; i++) Host.MoveTo(Vector2.Lerp(from, pointerEnd, i / (float)steps));
        // Hold still long enough for a hover check, then let go.
        Host.Frame(8);
        Host.Release();
    }

    public int[] OccupiedIndexes() => Slots.Where(s => s.HasMidi).Select(s => s.GetIndex()).ToArray();
}
