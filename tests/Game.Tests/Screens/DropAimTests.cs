using System.Numerics;
using GrooveSquad.Engine.Core;

namespace GrooveSquad.Game.Tests.Screens;

/// <summary>
/// With the mouse, every palette sound dragged to every slot lands on the slot under the pointer, and the highlight
/// names that slot on the whole way there.
/// </summary>
public sealed class DropAimTests
{
    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    [InlineData(405, 720)]
    public void Every_sound_dragged_to_every_slot_lands_under_the_pointer_where_the_highlight_showed(int width, int height)
    {
        using var run = new GameRun(width, height);
        run.Host.Draws = false; // where drops land and what lights up, found as the pointer finds them; no pictures needed
        run.EnterStage(0);
        var stage = run.Stage;
        var items = Enumerable.Range(0, stage._soundUIItemList.Count).Where(i => run.Item(i).gameObject.ActiveSelf).ToList();
        foreach (int i in items)
            if (run.Item(i)._btnUnlock!.gameObject.ActiveSelf) stage.CallUnlockSoundItem(run.Item(i));
        run.Host.Frame();
        int slots = run.Slots.Count;
        Assert.True(items.Count >= slots);
        var problems = new List<string>();

        // Round r puts item (s + r) mod n on slot s, so over n rounds every item meets every slot once.
        for (int round = 0; round < items.Count; round++)
        {
            for (int slot = 0; slot < slots; slot++)
            {
                int item = items[(slot + round) % items.Count];
                string what = $"item {item} to slot {slot}";
                var from = HeadlessHost.CenterOf(run.Item(item).gameObject);
                var to = GameRun.CenterOfSlot(run.Slots[slot]);
                run.Host.Press(from);
                const int steps = 8;
                for (int k = 1; k <= steps; k++)
                {
                    var at = Vector2.Lerp(from, to, k / (float)steps);
                    run.Host.MoveTo(at);
                    int under = stage.SlotAt(at);
                    int free = under >= 0 && !run.Slots[under].HasMidi && run.Slots[under].IsDoneAnimation ? under : -1;
                    int lit = Highlighted(run);
                    if (lit != free) problems.Add($"{what}, step {k}: the pointer is over free slot {free}, slot {lit} is lit");
                }
                if (stage.SlotAt(to) != slot) problems.Add($"{what}: the pointer at the slot's centre is over slot {stage.SlotAt(to)}");
                run.Host.Release();
                if (run.CharacterIndexOn(slot) != run.Item(item).Index)
                    problems.Add($"{what}: the sound landed on slot {Array.IndexOf(run.Stand(), run.Item(item).Index)}");
            }
            stage.RemoveAllMidi();
            Assert.True(run.Host.RunUntil(() => run.Slots.All(s => !s.HasMidi && s.IsDoneAnimation), maxFrames: 600));
        }
        Assert.True(problems.Count == 0, $"At {width}×{height}:\n" + string.Join("\n", problems.Take(40)));
    }

    private static int Highlighted(GameRun run)
    {
        int lit = -1;
        for (int i = 0; i < run.Slots.Count; i++)
        {
            if (!run.Slots[i]._goHighlight!.ActiveSelf) continue;
            if (lit >= 0) return -2; // two at once is never right
            lit = i;
        }
        return lit;
    }
}
