using GrooveSquad.Engine.Rendering;

namespace GrooveSquad.Engine.Tests.UI;

public class AtlasRepackerTests
{
    private static bool Overlap(AtlasSlot a, AtlasSlot b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    /// <summary>Sizes as pictures and glyphs left on fragmented pages come: many small, some wide, a few tall.</summary>
    private static (int, int)[] Sizes(int count, int seed)
    {
        var rng = new Random(seed);
        return Enumerable.Range(0, count).Select(_ => rng.Next(4) switch
        {
            0 => (rng.Next(8, 40), rng.Next(10, 48)),
            1 => (rng.Next(200, 500), rng.Next(60, 130)),
            2 => (rng.Next(40, 180), rng.Next(40, 260)),
            _ => (rng.Next(60, 140), rng.Next(20, 70)),
        }).ToArray();
    }

    [Fact]
    public void Every_rectangle_gets_its_own_size_on_a_page_after_the_reserved_slot_and_none_overlap()
    {
        var sizes = Sizes(300, 7);
        var plan = AtlasRepacker.Plan(sizes, 2048, 2048, maxPages: 2, reserve: 4);

        Assert.NotNull(plan);
        Assert.Equal(plan.Pages.Length, plan.Reserved.Length);
        var byPage = new List<AtlasSlot>[plan.Pages.Length];
        for (int p = 0; p < byPage.Length; p++)
        {
            Assert.Equal((0, 0, 4, 4), (plan.Reserved[p].X, plan.Reserved[p].Y, plan.Reserved[p].Width, plan.Reserved[p].Height));
            byPage[p] = [plan.Reserved[p]];
        }
        for (int i = 0; i < sizes.Length; i++)
        {
            var s = plan.Slots[i];
            Assert.Equal(sizes[i], (s.Width, s.Height));
            Assert.True(s.X >= 0 && s.Y >= 0 && s.X + s.Width <= 2048 && s.Y + s.Height <= 2048, $"{s} leaves the page");
            byPage[plan.PageOf[i]].Add(s);
        }
        foreach (var slots in byPage)
            for (int i = 0; i < slots.Count; i++)
                for (int j = i + 1; j < slots.Count; j++)
                    Assert.False(Overlap(slots[i], slots[j]), $"{slots[i]} overlaps {slots[j]}");
        // The packers go on serving the new pages: they hold exactly what was placed.
        Assert.Equal(sizes.Length + plan.Pages.Length, plan.Pages.Sum(p => p.LiveCount));
    }

    [Fact]
    public void Rectangles_left_scattered_over_fragmented_pages_come_together_on_fewer()
    {
        // Pages filled first-fit, then two rectangles of three let go: every shelf keeps some, so no page takes
        // anything new and none empties, though a third of them would fit on one.
        var pages = new List<AtlasPacker>();
        var placed = new List<(int W, int H)>();
        foreach (var (w, h) in Sizes(600, 11))
        {
            var page = pages.FirstOrDefault(p => p.TryAdd(w, h, out _));
            if (page == null)
            {
                pages.Add(page = new AtlasPacker(1024, 1024));
                Assert.True(page.TryAdd(w, h, out _));
            }
            placed.Add((w, h));
        }
        Assert.True(pages.Count >= 3, $"only {pages.Count} pages filled");
        var kept = placed.Where((_, i) => i % 3 == 0).ToArray();

        var plan = AtlasRepacker.Plan(kept, 1024, 1024, maxPages: pages.Count - 1);

        Assert.NotNull(plan);
        Assert.True(plan.Pages.Length < pages.Count);
        Assert.Equal(kept.Length, plan.Pages.Sum(p => p.LiveCount));
    }

    [Theory]
    [InlineData(12, 1)] // more than a page holds by area alone
    [InlineData(10, 1)] // less than a page by area, but three shelves of three is all a page holds
    [InlineData(1, 0)] // no page to go to
    public void A_repack_that_would_not_reduce_the_pages_is_declined(int squares, int maxPages)
    {
        var sizes = Enumerable.Repeat((300, 300), squares).ToArray();
        Assert.Null(AtlasRepacker.Plan(sizes, 1024, 1024, maxPages));
        // One square fewer than a page's shelves hold does go.
        Assert.NotNull(AtlasRepacker.Plan(Enumerable.Repeat((300, 300), 9).ToArray(), 1024, 1024, maxPages: 1));
    }

    [Fact]
    public void Pages_cut_to_the_rows_they_fill_keep_every_rectangle_and_still_take_what_fits()
    {
        // Two and a bit pages' worth: the last is cut to its shelves, rounded up to the step; full ones stay whole.
        var sizes = Sizes(160, 5);
        var plan = AtlasRepacker.Plan(sizes, 1024, 1024, maxPages: 8, reserve: 4, rowStep: 128);

        Assert.NotNull(plan);
        Assert.True(plan.Pages.Length >= 2, $"{plan.Pages.Length} page(s)");
        var last = plan.Pages[^1];
        Assert.True(last.Height < 1024, $"the last page kept {last.Height} rows");
        Assert.Equal(0, last.Height % 128);
        Assert.InRange(last.Height - last.UsedHeight, 0, 127);
        Assert.Equal(plan.Pages.Sum(p => p.Height), plan.Rows);
        for (int i = 0; i < sizes.Length; i++)
        {
            var s = plan.Slots[i];
            Assert.True(s.Y + s.Height <= plan.Pages[plan.PageOf[i]].Height, $"{s} lies below its page's {plan.Pages[plan.PageOf[i]].Height} rows");
        }
        // A cut page refuses a rectangle taller than its room and goes on filling the room it kept.
        Assert.False(last.TryAdd(10, last.Height + 1, out _));
        int room = last.Height - last.UsedHeight;
        if (room >= 8) Assert.True(last.TryAdd(16, room, out var added) && added.Y + added.Height <= last.Height);
        // Headroom keeps that much room on the cut page at least.
        var roomy = AtlasRepacker.Plan(sizes, 1024, 1024, maxPages: 8, reserve: 4, rowStep: 128, headroom: 200)!.Pages[^1];
        Assert.True(roomy.Height == 1024 || roomy.Height - roomy.UsedHeight >= 200, $"{roomy.Height - roomy.UsedHeight} rows of room");
        // Without a step the pages stay whole.
        Assert.All(AtlasRepacker.Plan(sizes, 1024, 1024, maxPages: 8, reserve: 4)!.Pages, p => Assert.Equal(1024, p.Height));
    }

    [Fact]
    public void A_rectangle_larger_than_a_page_is_never_planned()
    {
        Assert.Null(AtlasRepacker.Plan(new[] { (10, 10), (2049, 10) }, 2048, 2048, maxPages: 4));
    }
}
