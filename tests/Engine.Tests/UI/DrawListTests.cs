using GrooveSquad.Engine.Rendering;

namespace GrooveSquad.Engine.Tests.UI;

public sealed class DrawListTests
{
    private static void Frame(DrawList list, int vertices)
    {
        list.Clear();
        list.BeginTriangles(0, vertices, vertices * 2, out _, out _);
    }

    [Fact]
    public void Buffers_a_burst_grew_go_back_once_a_stretch_of_frames_needs_less_and_stay_while_frames_use_them()
    {
        var list = new DrawList();
        Frame(list, 50_000);
        Assert.True(list.Capacity.Vertices >= 50_000);

        // Frames as large as the burst keep the room.
        for (int i = 0; i < DrawList.TrimFrames * 2; i++) Frame(list, i % 10 == 0 ? 50_000 : 3_000);
        Assert.True(list.Capacity.Vertices >= 50_000);

        // A stretch of small frames: back to room for what they need, and the list still draws them.
        for (int i = 0; i < DrawList.TrimFrames * 2; i++) Frame(list, 3_000);
        Assert.InRange(list.Capacity.Vertices, 3_000, 8_192);
        Assert.InRange(list.Capacity.Indices, 6_000, 16_384);
        Assert.Equal(3_000, list.VertexCount);
    }
}
