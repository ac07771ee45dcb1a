using System.Numerics;
using System.Text.Json;
using GrooveSquad.Engine.Core;
using System.Text.Json.Nodes;
using GrooveSquad.Engine.Rendering;
using GrooveSquad.Engine.UI;

namespace GrooveSquad.Engine.Skeletal;

/// <summary>
/// Vector pictures made from skeletons: a posed skeleton's shapes, cut to a box of skeleton space, become a
/// <see cref="Sprite"/> with a <see cref="ShapeKind.Mesh"/> mesh. A picture file is a skeleton file with a
/// "sprite" header: <c>{"width", "height", "view": [x0, y0, x1, y1]}</c> (native size in reference pixels, and the
/// part of skeleton space the picture shows). It is drawn in its setup pose.
/// </summary>
public static class SkeletonSprite
{
    /// <summary>Loads a picture file; throws <see cref="SkeletonDataException"/> naming the file and field.</summary>
    public static Sprite Load(string path, string id)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SkeletonDataException($"cannot read the file: {e.Message}", path, inner: e);
        }
        return Parse(text, path, id);
    }

    private static readonly string[] SpriteFields = ["width", "height", "view"];

    public static Sprite Parse(string json, string source, string id)
    {
        JsonObject root;
        try
        {
            root = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip }) as JsonObject
                   ?? throw new SkeletonDataException("expected an object", source, "(root)");
        }
        catch (JsonException e)
        {
            throw new SkeletonDataException(JsonRead.Malformed(e), source, inner: e);
        }
        if (root["sprite"] is not JsonObject header) throw new SkeletonDataException($"{JsonRead.Missing} (a picture needs its size and view)", source, "sprite");
        foreach (var (key, _) in header)
            if (!SpriteFields.Contains(key)) throw new SkeletonDataException(JsonRead.Unknown(SpriteFields), source, $"sprite.{key}");
        float width = Positive(header, "width", source), height = Positive(header, "height", source);
        if (header["view"] is not JsonArray view || view.Count != 4)
            throw new SkeletonDataException("expected [x0, y0, x1, y1]", source, "sprite.view");
        var v = new float[4];
        for (int i = 0; i < 4; i++)
        {
            if (view[i] is not JsonValue n || !n.TryGetValue(out float f) || !float.IsFinite(f))
                throw new SkeletonDataException("expected a number", source, $"sprite.view[{i}]");
            v[i] = f;
        }
        if (!(v[2] > v[0]) || !(v[3] > v[1])) throw new SkeletonDataException("the view must have x1 > x0 and y1 > y0", source, "sprite.view");
        root.Remove("sprite");

        var data = SkeletonJson.Parse(root.ToJsonString(), source, id);
        foreach (var slot in data.Slots)
            foreach (var (name, attachment) in slot.Attachments)
                if (attachment is PictureAttachment)
                    throw new SkeletonDataException("a vector picture cannot hold pictures; use shapes", source, $"attachments.{slot.Name}.{name}");
        return FromSkeleton(id, new Skeleton(data), new Vector4(v[0], v[1], v[2], v[3]), new Vector2(width, height));
    }

    /// <summary>
    /// The visible shapes of <paramref name="skeleton"/> as it is posed now (world transforms current), cut to
    /// <paramref name="view"/> (x0, y0, x1, y1 in skeleton space) and stretched over the picture.
    /// </summary>
    public static Sprite FromSkeleton(string id, Skeleton skeleton, Vector4 view, Vector2 nativeSize)
    {
        var positions = new List<Vector2>();
        var colors = new List<Color>();
        var indices = new List<int>();
        float w = view.Z - view.X, h = view.W - view.Y;
        foreach (int s in skeleton.DrawOrder)
        {
            var slot = skeleton.Slots[s];
            if (slot.Attachment is not ShapeAttachment shape || slot.Color.A <= 0) continue;
            int b = positions.Count;
            var pos = shape.Positions;
            var cols = shape.Colors;
            for (int i = 0; i < pos.Length; i++)
            {
                var p = slot.Bone.LocalToWorld(pos[i]);
                // Picture space is 0..1 with y down.
                positions.Add(new Vector2((p.X - view.X) / w, (view.W - p.Y) / h));
                colors.Add(cols[i] * slot.Color);
            }
            foreach (int i in shape.Indices) indices.Add(b + i);
        }
        return new Sprite(id, nativeSize, ShapeKind.Mesh) { Mesh = new VectorMesh([.. positions], [.. colors], [.. indices]) };
    }

    private static float Positive(JsonObject header, string name, string source)
    {
        if (header[name] is not JsonValue n || !n.TryGetValue(out float f) || !float.IsFinite(f) || f <= 0)
            throw new SkeletonDataException("expected a positive number", source, $"sprite.{name}");
        return f;
    }
}
