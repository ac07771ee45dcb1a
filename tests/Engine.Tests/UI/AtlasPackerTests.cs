/*
 * Tests how AtlasPacker places rectangles on a page of fixed size and takes them back. TryAdd
 * yields a slot or refuses, Remove returns a slot, and LiveCount must match the slots still held.
 * Small pages with hand-counted capacity make the shelf rules visible.
 */
using GrooveSquad.Engine.Rendering;

namespace GrooveSquad.Engine.Tests.UI;

public class AtlasPackerTests
{
    /// <summary>
    /// Edges that touch do not count: a slot at X 0 with width 50 and another at X 50 are
    /// neighbours.
    /// </summary>
    private static bool Overlap(AtlasSlot a, AtlasSlot b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    [Fact]
    public void Rectangles_of_many_sizes_stay_on_the_page_and_never_overlap()
    {
        var packer = new AtlasPacker(512, 512);
        // The fixed seed repeats the same sizes on every run, from 1 to 89 because the upper bound
        // is exclusive.
        var rng = new Random(3);
        var slots = new List<AtlasSlot>();
        while (packer.TryAdd(rng.Next(1, 90), rng.Next(1, 90), out var slot)) slots.Add(slot);
        Assert.True(slots.Count > 30, $"only {slots.Count} rectangles placed");
        foreach (var s in slots) Assert.True(s.X >= 0 && s.Y >= 0 && s.X + s.Width <= 512 && s.Y + s.Height <= 512, $"{s} leaves the page");
        for (int i = 0; i < slots.Count; i++)
            for (int j = i + 1; j < slots.Count; j++)
                Assert.False(Overlap(slots[i], slots[j]), $"{slots[i]} overlaps {slots[j]}");
        Assert.Equal(slots.Count, packer.LiveCount);
    }

    [Fact]
    public void Similar_heights_share_a_shelf_instead_of_each_opening_a_row()
    {
        // A 40-high shelf leaves 24 rows, so the 21-high rectangle could open its own shelf but
        // must join the first.
        var packer = new AtlasPacker(1024, 64);
        Assert.True(packer.TryAdd(100, 40, out var a));
        Assert.True(packer.TryAdd(100, 33, out var b));
        Assert.True(packer.TryAdd(100, 21, out var c));
        Assert.Equal((a.Y, a.Y), (b.Y, c.Y));
        Assert.Equal(new[] { 0, 100, 200 }, new[] { a.X, b.X, c.X });
    }

    [Fact]
    public void A_full_page_takes_new_rectangles_once_a_shelf_is_given_back_whole()
    {
        // Room for two shelves of two 50 by 32 rectangles, four in all.
        var packer = new AtlasPacker(100, 64);
        var placed = new List<AtlasSlot>();
        while (packer.TryAdd(50, 32, out var s)) placed.Add(s);
        Assert.Equal(4, placed.Count);
        Assert.False(packer.TryAdd(10, 10, out _));

        // Half a shelf back is not room yet; the whole shelf is.
        packer.Remove(placed[0]);
        Assert.False(packer.TryAdd(50, 32, out _));
        packer.Remove(placed[1]);
        Assert.True(packer.TryAdd(50, 32, out var again));
        Assert.Equal((0, placed[0].Y), (again.X, again.Y));
        // Four placed, two removed and one added.
        Assert.Equal(3, packer.LiveCount);
    }

    /// <summary>
    /// Zero width, zero height, one pixel too wide and one too tall.
    /// </summary>
    [Theory]
    [InlineData(0, 10)]
    [InlineData(10, 0)]
    [InlineData(101, 10)]
    [InlineData(10, 65)]
    public void A_rectangle_that_cannot_fit_is_refused(int w, int h)
    {
        var packer = new AtlasPacker(100, 64);
        Assert.False(packer.TryAdd(w, h, out _));
        Assert.Equal(0, packer.LiveCount);
    }

    [Fact]
    public void A_slot_given_back_twice_is_an_error()
    {
        var packer = new AtlasPacker(100, 64);
        packer.TryAdd(10, 10, out var slot);
        packer.Remove(slot);
        Assert.Throws<ArgumentException>(() => packer.Remove(slot));
    }
}
