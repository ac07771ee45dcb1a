/*
 * Tests the JSON loader for skeletons: the errors it reports, the sample character, and its
 * agreement with SkeletonBuilder. The broken inputs are assembled from a few JSON fragments, so
 * that each contains one mistake in an otherwise valid document. SkeletonJson.Parse throws a
 * SkeletonDataException that names the file and the field, while TryLoad turns a failure into a
 * log entry and a false result. The remaining tests check the loaded data by playing an animation
 * and by comparing meshes.
 */
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Skeletal;

namespace GrooveSquad.Engine.Tests.Skeletal;

public class SkeletonJsonTests
{
    /// <summary>
    /// These fragments are members without outer braces, to be joined with commas inside one
    /// object. Slot shows "face" in its setup pose, so a document that uses it must also declare
    /// that attachment, or it fails for that reason first.
    /// </summary>
    private const string Bones = """ "bones": [{"name": "root"}] """;
    private const string Slot = """ "slots": [{"name": "s", "bone": "root", "attachment": "face"}] """;
    private const string Face = """ "attachments": {"s": {"face": {"type": "circle", "r": 1, "fill": "#FFCC00"}, "wink": {"type": "circle", "r": 0.5, "fill": "#000000"}}} """;

    /// <summary>
    /// Wraps one animation body as animation "a" of a valid skeleton. The two closing braces end
    /// "animations" and the document.
    /// </summary>
    private static string Anim(string body) => "{" + Bones + "," + Slot + "," + Face + """, "animations": {"a": """ + body + "}}";
    /// <summary>
    /// Wraps the attachments of slot "s". The body should declare "face", because the slot refers
    /// to it.
    /// </summary>
    private static string Attachments(string s) => "{" + Bones + "," + Slot + """, "attachments": {"s": """ + s + "}}";

    /// <summary>
    /// Columns are the document, the expected field path and a part of the message. A path uses an
    /// index for array items and the key for object members, as in bones[0].x or
    /// attachments.s.face. The field is null where the text is not JSON at all, since no field can
    /// be named.
    /// </summary>
    public static TheoryData<string, string?, string> Broken => new()
    {
        { """{"bones": [""", null, "malformed JSON" },
        { """{"format": 2, "bones": [{"name": "root"}]}""", "format", "unsupported format 2" },
        { """{"slots": []}""", "bones", "is missing" },
        { """{"bones": [{"name": "root", "rotaion": 5}]}""", "bones[0].rotaion", "unknown field" },
        { """{"bones": [{"name": "root", "x": "1"}]}""", "bones[0].x", "expected a number, found the string \"1\"" },
        { """{"bones": [{"name": "root"}, {"name": "arm", "parent": "leg"}]}""", "bones[1].parent", "unknown parent bone 'leg'" },
        { """{"bones": [{"name": "root"}, {"name": "root", "parent": "root"}]}""", "bones[1].name", "bone 'root' is declared twice" },
        { """{"bones": [{"name": "root"}], "slots": [{"name": "s", "bone": "root"}, {"name": "s", "bone": "root"}]}""", "slots[1].name", "slot 's' is declared twice" },
        { """{"bones": [{"name": "root"}], "slots": [{"name": "s", "bone": "leg"}]}""", "slots[0].bone", "unknown bone 'leg'" },
        { """{"bones": [{"name": "root"}], "slots": [{"name": "s", "bone": "root", "color": "red"}]}""", "slots[0].color", "expected a colour" },
        { """{"bones": [{"name": "root"}], "slots": [{"name": "s", "bone": "root", "attachment": "face"}]}""", "slots[0].attachment", "missing attachment 'face'" },
        { Attachments("""{"face": {"type": "star", "r": 1}}"""), "attachments.s.face.type", "unknown attachment type 'star'" },
        { Attachments("""{"face": {"type": "polygon", "points": [0,0, 2,2, 2,0, 0,1], "fill": "#FFFFFF"}}"""), "attachments.s.face", "crosses itself" },
        { Attachments("""{"face": {"type": "path", "d": "M 0 0 L 1 0 L 1 1", "fill": "#FFFFFF"}}"""), "attachments.s.face", "only a closed shape can be filled" },
        { Attachments("""{"face": {"type": "circle", "r": 1}}"""), "attachments.s.face", "shape draws nothing" },
        { Attachments("""{"face": {"type": "circle", "r": 1, "segments": 2000000000, "fill": "#FFFFFF"}}"""), "attachments.s.face", "segments must be between 3 and 1024" },
        { "{" + Bones + "," + Slot + """, "attachments": {"q": {"face": {"type": "circle", "r": 1, "fill": "#FFFFFF"}}}}""", "attachments.q.face", "unknown slot 'q'" },
        { Anim("""{"bones": {"leg": {"rotate": [{"time": 0}]}}}"""), "animations.a.bones.leg", "unknown bone 'leg'" },
        { Anim("""{"bones": {"root": {"rotate": [{"time": 0.5}, {"time": 0.2}]}}}"""), "animations.a.bones.root.rotate[1].time", "bad key order" },
        { Anim("""{"bones": {"root": {"rotate": [{"value": 3}]}}}"""), "animations.a.bones.root.rotate[0].time", "is missing" },
        { Anim("""{"bones": {"root": {"rotate": []}}}"""), "animations.a.bones.root.rotate", "at least one key" },
        { Anim("""{"bones": {"root": {"rotate": [{"time": 0, "curve": [1.5, 0, 0.5, 1]}]}}}"""), "animations.a.bones.root.rotate[0].curve", "0..1" },
        { Anim("""{"bones": {"root": {"rotate": [{"time": 0, "curve": "bouncy"}]}}}"""), "animations.a.bones.root.rotate[0].curve", "unknown curve 'bouncy'" },
        { Anim("""{"slots": {"s": {"attachment": [{"time": 0, "name": "grin"}]}}}"""), "animations.a.slots.s.attachment[0]", "missing attachment 'grin' in slot 's'" },
        { Anim("""{"drawOrder": [{"time": 0, "order": ["s", "t"]}]}"""), "animations.a.drawOrder[0]", "unknown slot 't'" },
        { Anim("""{"duration": 0.5, "bones": {"root": {"rotate": [{"time": 1}]}}}"""), "animations.a", "duration 0.5 is shorter than its last key at 1" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void Broken_files_name_the_file_and_field(string json, string? field, string problem)
    {
        var e = Assert.Throws<SkeletonDataException>(() => SkeletonJson.Parse(json, "broken.json"));
        Assert.Equal("broken.json", e.File);
        Assert.Equal(field, e.Field);
        Assert.Contains(problem, e.Message);
        // The message starts with the file and, if known, the field, so a log line is enough to
        // find the mistake. Without a field that part is left out rather than shown empty.
        Assert.StartsWith(field == null ? "broken.json: " : $"broken.json: {field}: ", e.Message);
    }

    [Fact]
    public void TryLoad_logs_and_returns_false_for_a_missing_file()
    {
        using var log = new LogCapture();
        // A missing file must not throw here: the caller gets false and null, and the reason goes
        // to the log.
        Assert.False(SkeletonJson.TryLoad("/nonexistent/ghost.json", out var data));
        Assert.Null(data);
        Assert.True(log.Sink.ContainsPart(LogLevel.Error, "Skeleton not loaded: /nonexistent/ghost.json: cannot read the file"));
    }

    [Fact]
    public void Sample_character_loads_with_the_animations_the_game_plays()
    {
        var data = SkeletonJson.Load(Fixtures.RepoFile("content/skeletons/samples/blob.json"));
        Assert.Equal("blob", data.Name);
        foreach (var name in new[] { "idle", "Sound_1", "Sound_2" }) Assert.NotNull(data.FindAnimation(name));
        Assert.Equal(4.8f, data.FindAnimation("Sound_1")!.Duration, 4);
        // A slot may start empty, but a name it gives must resolve to one of its own attachments.
        Assert.All(data.Slots, s => Assert.True(s.AttachmentName == null || s.FindAttachment(s.AttachmentName) != null));

        // Sound_2 sends the left arm behind the body and brings it back before the end.
        var sk = new Skeleton(data);
        var state = new AnimationState(data);
        state.SetAnimation(0, "Sound_2", loop: false);
        // Position of a slot in the draw order: DrawOrder lists slot indices from back to front,
        // so a smaller result is further behind. World transforms are not needed for this, so the
        // test calls Apply alone.
        int Depth(string slot) => sk.DrawOrder.IndexOf(data.FindSlot(slot)!.Index);
        state.Update(3f);
        state.Apply(sk);
        Assert.True(Depth("arm_l") < Depth("body"));
        // Time adds up to 3 + 1.5 = 4.5 s, after the arm has returned to the front.
        state.Update(1.5f);
        state.Apply(sk);
        Assert.True(Depth("arm_l") > Depth("body"));
    }

    [Fact]
    public void Json_and_builder_give_the_same_mesh()
    {
        var json = SkeletonJson.Parse("{" + Bones + "," + Slot + "," + Face + "}", "inline");
        // The builder repeats the values of the JSON fragments. Neither side names a segment
        // count, so the test also fails if their defaults differ.
        var built = new SkeletonBuilder("inline").Bone("root").Slot("s", "root", "face")
            .Circle("s", "face", ShapeStyle.Filled(Rendering.Color.FromHex("#FFCC00")), 1)
            .Circle("s", "wink", ShapeStyle.Filled(Rendering.Color.Black), 0.5f).Build();
        var a = (ShapeAttachment)json.Slots[0].FindAttachment("face")!;
        var b = (ShapeAttachment)built.Slots[0].FindAttachment("face")!;
        // The arrays are compared without tolerance: both routes must produce the same vertices in
        // the same order.
        Assert.Equal(b.Positions.ToArray(), a.Positions.ToArray());
        Assert.Equal(b.Colors.ToArray(), a.Colors.ToArray());
        Assert.Equal(b.Indices.ToArray(), a.Indices.ToArray());
    }
}
