using GrooveSquad.Engine.Core;
using GrooveSquad.Tests;

namespace GrooveSquad.Engine.Tests.Core;

[Collection(EngineCollection.Name)]
public class InputTests
{
    [Fact]
    public void Keys_and_text_reach_the_next_frame_only_and_a_frame_without_input_allocates_nothing()
    {
        var host = World.Fresh();
        Input.PressKey(Key.Space, shift: true);
        Input.TypeChar('h');
        Input.TypeChar('i');
        host.Frame();
        Assert.True(Input.GetKeyDown(Key.Space));
        Assert.True(Input.GetKeyDownWithShift(Key.Space));
        Assert.Equal("hi", Input.TypedText);
        host.Frame();
        Assert.Equal("", Input.TypedText);

        Assert.Equal(0, Allocations.OfSteady(() => host.Frame(10)));
        Assert.False(Input.GetKeyDown(Key.Space));
    }

    [Fact]
    public void Dropped_files_reach_the_next_frame_only_in_the_order_dropped()
    {
        var host = World.Fresh();
        Input.DropFiles(["/a/one.json", "", "/b/two.wav"]);
        Input.DropFiles(["/c/three.json"]);
        host.Frame();
        Assert.Equal(["/a/one.json", "/b/two.wav", "/c/three.json"], Input.DroppedFiles);
        host.Frame();
        Assert.Empty(Input.DroppedFiles);
    }
}
