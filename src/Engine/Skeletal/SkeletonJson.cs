/*
 * Turns skeleton JSON text into a SkeletonData by walking the parsed document once and feeding a
 * SkeletonBuilder. Load reads the file and hands its text to Parse, which opens the document and
 * runs a Reader over it; TryLoad wraps Load for callers that prefer a logged error to an
 * exception. The Reader checks JSON kinds, field names and numbers itself, while builder calls go
 * through At, which adds the file and field to builder errors. Bones are read first, then slots,
 * attachments and animations, and the builder makes the finished asset at the end.
 */
using System.Numerics;
using System.Text.Json;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Rendering;

namespace GrooveSquad.Engine.Skeletal;

/// <summary>
/// Reads skeletons from the JSON format described in content/skeletons/FORMAT.md. Every problem is reported as a
/// <see cref="SkeletonDataException"/> naming the file and the field (for example "bones[3].parent").
/// </summary>
public static class SkeletonJson
{
    /// <summary>
    /// The one value accepted for "format". A document that leaves the field out is read as this
    /// version.
    /// </summary>
    public const int FormatVersion = 1;

    /// <summary>Loads a skeleton file; throws <see cref="SkeletonDataException"/> when it cannot be used.</summary>
    public static SkeletonData Load(string path)
    {
        // Declared outside the try so that only the file read is covered by the catch; errors from
        // Parse already carry their own location.
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SkeletonDataException($"cannot read the file: {e.Message}", path, inner: e);
        }
        // The full path names the file in errors, while the bare file name becomes the fallback
        // skeleton name: "skeletons/hero.json" gives "hero".
        return Parse(text, path, Path.GetFileNameWithoutExtension(path));
    }

    /// <summary>Loads a skeleton file, logging the error and returning false when it cannot be used.</summary>
    public static bool TryLoad(string path, out SkeletonData? data)
    {
        // Only SkeletonDataException becomes a false result; other exceptions reach the caller.
        // The output is null whenever false is returned.
        try
        {
            data = Load(path);
            return true;
        }
        catch (SkeletonDataException e)
        {
            Log.Error($"Skeleton not loaded: {e.Message}");
            data = null;
            return false;
        }
    }

    /// <summary>Parses skeleton JSON; <paramref name="source"/> names it in errors, <paramref name="defaultName"/> is used when it has no "name".</summary>
    public static SkeletonData Parse(string json, string source, string? defaultName = null)
    {
        JsonDocument doc;
        // Comments in the JSON are skipped, but trailing commas stay an error because the options
        // leave them at the default. A syntax error is rethrown with the source name and the
        // parser's exception as inner.
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException e)
        {
            throw new SkeletonDataException(JsonRead.Malformed(e), source, inner: e);
        }
        // JsonElement values are views into the document and stop working once it is disposed, so
        // Read must finish and copy out what it needs inside this using.
        using (doc) return new Reader(source).Read(doc.RootElement, defaultName ?? Path.GetFileNameWithoutExtension(source));
    }

    /// <summary>
    /// Walks one document. It holds only the source name used in errors; the builder and the
    /// current field path are passed from method to method.
    /// </summary>
    private sealed class Reader(string source)
    {
        /// <summary>
        /// Stands in for a field path when an error concerns the document as a whole, such as a
        /// root that is not an object or a failure in the final build.
        /// </summary>
        private const string Root = "(root)";

        /// <summary>
        /// These lists hold the names given to Fields for each kind of object. A new format field
        /// has to be added here as well as read below.
        /// </summary>
        private static readonly string[] RootFields = ["format", "name", "bones", "slots", "attachments", "animations"];
        private static readonly string[] BoneFields = ["name", "parent", "length", "x", "y", "rotation", "scaleX", "scaleY"];
        private static readonly string[] SlotFields = ["name", "bone", "color", "attachment"];
        private static readonly string[] AnimationFields = ["duration", "bones", "slots", "drawOrder"];
        private static readonly string[] StyleFields = ["fill", "outline", "gradient", "shade"];

        /// <summary>
        /// Returns the exception instead of throwing it, so callers can write "throw Error(...)"
        /// inside expressions and the compiler knows that the path ends there.
        /// </summary>
        private SkeletonDataException Error(string field, string problem) => new(problem, source, field);

        /// <summary>
        /// Runs a builder step and gives its errors a location. The builder is not told the JSON
        /// path, so an exception with no File is rethrown with the same Problem plus the source and
        /// this field. One that already has a File passes through unchanged, which keeps a more
        /// exact field from being overwritten.
        /// </summary>
        private void At(string field, Action build)
        {
            try { build(); }
            catch (SkeletonDataException e) when (e.File == null) { throw new SkeletonDataException(e.Problem, source, field, e); }
        }

        /// <summary>
        /// Follows the order the data depends on: slots name bones, attachments name slots, and
        /// animations name bones and slots. The order of the fields in the JSON does not matter,
        /// since each section is looked up by name.
        /// </summary>
        public SkeletonData Read(JsonElement root, string defaultName)
        {
            Expect(root, JsonValueKind.Object, Root);
            Fields(root, "", RootFields);
            if (root.TryGetProperty("format", out var fmt))
            {
                // The kind is tested first because TryGetInt32 throws on anything but a number. So
                // 1 is accepted, while "1" in quotes and 2 both give the unsupported format error.
                if (fmt.ValueKind != JsonValueKind.Number || !fmt.TryGetInt32(out int v) || v != FormatVersion)
                    throw Error("format", $"unsupported format {fmt.GetRawText()} (this build reads format {FormatVersion})");
            }
            // A missing name and an explicit null both fall back to the default. An empty string
            // is not replaced and goes to the builder as it stands.
            string name = OptString(root, "name", "") ?? defaultName;
            // Assigned inside the lambda. At either completes that assignment or throws, so the
            // null placeholder is never used afterwards; the same pattern recurs below for the
            // data and the timelines.
            SkeletonBuilder b = null!;
            At("name", () => b = new SkeletonBuilder(name));

            ReadBones(b, Required(root, "bones", "", JsonValueKind.Array));
            // Without "slots" the list is empty, so the check of starting attachments further down
            // has nothing to do.
            var slotDefaults = root.TryGetProperty("slots", out var slots) ? ReadSlots(b, slots) : [];
            // The flag is kept because the element is only a default value when the field is
            // absent, and looking up a property on that would throw.
            bool hasAttachments = root.TryGetProperty("attachments", out var attachments);
            if (hasAttachments) ReadAttachments(b, attachments);

            // Checked here rather than by the builder so that the error points at the slot's field.
            foreach (var (slotName, att, path) in slotDefaults)
                if (!hasAttachments || !HasAttachment(attachments, slotName, att))
                    throw Error(path, $"missing attachment '{att}' (not listed under attachments.{slotName})");

            if (root.TryGetProperty("animations", out var animations))
            {
                // Animations come last, after the bones, slots and attachments they refer to have
                // been given to the builder.
                Expect(animations, JsonValueKind.Object, "animations");
                foreach (var anim in Properties(animations, "animations")) ReadAnimation(b, anim.Name, anim.Value, $"animations.{anim.Name}");
            }
            SkeletonData data = null!;
            // Problems found only when the whole skeleton is assembled belong to no single field,
            // so they are reported against the root.
            At(Root, () => data = b.Build());
            return data;
        }

        /// <summary>
        /// Declares bones in array order, and at least one is required. Each bone is passed to the
        /// builder as it is met, with its parent given by name.
        /// </summary>
        private void ReadBones(SkeletonBuilder b, JsonElement bones)
        {
            if (bones.GetArrayLength() == 0) throw Error("bones", "a skeleton needs at least one bone");
            int i = 0;
            foreach (var bone in bones.EnumerateArray())
            {
                // The index counts from zero and advances here, so the path already names this
                // bone when any check below fails.
                string path = JsonRead.Item("bones", i++);
                Expect(bone, JsonValueKind.Object, path);
                Fields(bone, path, BoneFields);
                string bn = ReqString(bone, "name", path);
                string? parent = OptString(bone, "parent", path);
                // Omitted values describe a bone that changes nothing: zero length, offset and
                // rotation, but a scale of 1, since 0 would collapse whatever the bone carries.
                float length = Num(bone, "length", path, 0), x = Num(bone, "x", path, 0), y = Num(bone, "y", path, 0);
                float rot = Num(bone, "rotation", path, 0), sx = Num(bone, "scaleX", path, 1), sy = Num(bone, "scaleY", path, 1);
                // Tested before the builder call so that the error points at ".name"; inside At it
                // would be blamed on the parent field.
                if (b.HasBone(bn)) throw Error(path + ".name", $"bone '{bn}' is declared twice");
                // A bone with a parent has builder errors placed on ".parent"; a bone without one
                // has no such field to point at, so the whole entry is named.
                At(parent != null ? path + ".parent" : path, () => b.Bone(bn, parent, x, y, rot, sx, sy, length));
            }
        }

        /// <summary>Reads the slots; returns each slot's starting attachment with its field, checked once attachments are read.</summary>
        private List<(string Slot, string Attachment, string Path)> ReadSlots(SkeletonBuilder b, JsonElement slots)
        {
            // The kind is checked here because the caller fetched "slots" as an optional field and
            // did not check it.
            Expect(slots, JsonValueKind.Array, "slots");
            var slotDefaults = new List<(string Slot, string Attachment, string Path)>();
            int i = 0;
            foreach (var slot in slots.EnumerateArray())
            {
                string path = JsonRead.Item("slots", i++);
                Expect(slot, JsonValueKind.Object, path);
                Fields(slot, path, SlotFields);
                string sn = ReqString(slot, "name", path);
                string bone = ReqString(slot, "bone", path);
                // Leaving the colour out passes null to the builder, but writing "color": null is
                // an error, since ColorValue accepts only strings. The attachment below differs:
                // there null means the same as absent.
                Color? color = slot.TryGetProperty("color", out var c) ? ColorValue(c, path + ".color") : null;
                string? att = OptString(slot, "attachment", path);
                if (b.HasSlot(sn)) throw Error(path + ".name", $"slot '{sn}' is declared twice");
                At(path + ".bone", () => b.Slot(sn, bone, att, color));
                // Remembered rather than checked now, because the attachments have not been read
                // yet. The path is stored too, so a later error can still name this slot entry.
                if (att != null) slotDefaults.Add((sn, att, path + ".attachment"));
            }
            return slotDefaults;
        }

        /// <summary>
        /// Two levels of names: the outer key is the slot and the inner key is the attachment. Both
        /// come from the content, so they are read with Properties, which has no fixed list of
        /// names.
        /// </summary>
        private void ReadAttachments(SkeletonBuilder b, JsonElement attachments)
        {
            Expect(attachments, JsonValueKind.Object, "attachments");
            foreach (var slot in Properties(attachments, "attachments"))
            {
                string slotPath = $"attachments.{slot.Name}";
                Expect(slot.Value, JsonValueKind.Object, slotPath);
                foreach (var att in Properties(slot.Value, slotPath))
                    ReadAttachment(b, slot.Name, att.Name, att.Value, $"{slotPath}.{att.Name}");
            }
        }

        /// <summary>
        /// Tests the kind at both levels before looking inside, because TryGetProperty throws on an
        /// element that is not an object. Names must match exactly, including case.
        /// </summary>
        private static bool HasAttachment(JsonElement attachments, string slot, string name) =>
            attachments.ValueKind == JsonValueKind.Object && attachments.TryGetProperty(slot, out var s)
            && s.ValueKind == JsonValueKind.Object && s.TryGetProperty(name, out _);

        /// <summary>
        /// Reads the type first, since it decides which other fields are accepted and which builder
        /// method is called. Position and rotation are common to all types and default to 0. Each
        /// case checks its field names, reads its values, then makes one builder call under At, so
        /// builder errors name the whole attachment.
        /// </summary>
        private void ReadAttachment(SkeletonBuilder b, string slot, string name, JsonElement a, string path)
        {
            Expect(a, JsonValueKind.Object, path);
            string type = ReqString(a, "type", path);
            float x = Num(a, "x", path, 0), y = Num(a, "y", path, 0), rot = Num(a, "rotation", path, 0);
            // Shared by the list of every type; each case spreads it and adds its own names.
            string[] place = ["type", "x", "y", "rotation"];
            switch (type)
            {
                case "picture":
                    {
                        Fields(a, path, [.. place, "sprite", "width", "height"]);
                        string sprite = ReqString(a, "sprite", path);
                        float w = ReqNum(a, "width", path), h = ReqNum(a, "height", path);
                        At(path, () => b.Picture(slot, name, sprite, w, h, x, y, rot));
                        return;
                    }
                case "polygon":
                    {
                        Fields(a, path, [.. place, .. StyleFields, "points"]);
                        var style = Style(a, path);
                        var pts = Points(a, path);
                        At(path, () => b.Polygon(slot, name, style, pts, x, y, rot));
                        return;
                    }
                case "path":
                    {
                        Fields(a, path, [.. place, .. StyleFields, "d", "segments"]);
                        var style = Style(a, path);
                        string d = ReqString(a, "d", path);
                        // Omitting "segments" gives a default that differs by type: 10 for a path,
                        // 32 for an ellipse or circle, 6 for a rounded rectangle. Only whole
                        // numbers pass, and no range is checked here.
                        int seg = Int(a, "segments", path, 10);
                        At(path, () => b.Path(slot, name, style, d, seg, x, y, rot));
                        return;
                    }
                case "ellipse":
                    {
                        Fields(a, path, [.. place, .. StyleFields, "rx", "ry", "segments"]);
                        var style = Style(a, path);
                        float rx = ReqNum(a, "rx", path), ry = ReqNum(a, "ry", path);
                        int seg = Int(a, "segments", path, 32);
                        At(path, () => b.Ellipse(slot, name, style, rx, ry, seg, x, y, rot));
                        return;
                    }
                case "circle":
                    {
                        Fields(a, path, [.. place, .. StyleFields, "r", "segments"]);
                        var style = Style(a, path);
                        float r = ReqNum(a, "r", path);
                        int seg = Int(a, "segments", path, 32);
                        // A circle is stored as an ellipse with equal radii, so "r": 20 becomes rx
                        // 20 and ry 20, and the builder needs no circle of its own.
                        At(path, () => b.Ellipse(slot, name, style, r, r, seg, x, y, rot));
                        return;
                    }
                case "roundrect":
                    {
                        Fields(a, path, [.. place, .. StyleFields, "width", "height", "radius", "segments"]);
                        var style = Style(a, path);
                        // Width and height are required, but the corner radius may be left out and
                        // is then 0.
                        float w = ReqNum(a, "width", path), h = ReqNum(a, "height", path), r = Num(a, "radius", path, 0);
                        int seg = Int(a, "segments", path, 6);
                        At(path, () => b.RoundRect(slot, name, style, w, h, r, seg, x, y, rot));
                        return;
                    }
                default:
                    throw Error(path + ".type", $"unknown attachment type '{type}' (picture, polygon, path, ellipse, circle, roundrect)");
            }
        }

        /// <summary>
        /// Collects the look shared by the vector types. Each part is optional and stays null when
        /// absent. Once an outline or shade object is present, its colour is required, and an
        /// outline needs its width too.
        /// </summary>
        private ShapeStyle Style(JsonElement a, string path)
        {
            Color? fill = a.TryGetProperty("fill", out var f) ? ColorValue(f, path + ".fill") : null;
            Color? gradient = a.TryGetProperty("gradient", out var g) ? ColorValue(g, path + ".gradient") : null;
            Color? outline = null;
            // Stays 0 when there is no outline, and is only read together with an outline colour.
            float width = 0;
            if (a.TryGetProperty("outline", out var o))
            {
                string op = path + ".outline";
                Expect(o, JsonValueKind.Object, op);
                Fields(o, op, "color", "width");
                outline = ColorValue(Required(o, "color", op), op + ".color");
                width = ReqNum(o, "width", op);
            }
            ShadeStyle? shade = null;
            if (a.TryGetProperty("shade", out var s))
            {
                string sp = path + ".shade";
                Expect(s, JsonValueKind.Object, sp);
                Fields(s, sp, "color", "offset", "scale");
                var color = ColorValue(Required(s, "color", sp), sp + ".color");
                // A shade without an offset is not shifted, and one without a scale uses 0.85. An
                // offset that is given must hold exactly two numbers.
                var offset = Vector2.Zero;
                if (s.TryGetProperty("offset", out var off))
                {
                    var v = Numbers(off, sp + ".offset");
                    if (v.Count != 2) throw Error(sp + ".offset", "expected [dx, dy]");
                    offset = new(v[0], v[1]);
                }
                shade = new ShadeStyle(color, offset, Num(s, "scale", sp, 0.85f));
            }
            return new ShapeStyle(fill, outline, width, gradient, shade);
        }

        /// <summary>
        /// Pairs up a flat list: [0, 0, 10, 0, 10, 5] has six numbers and gives the points (0,0),
        /// (10,0) and (10,5). An odd count is refused, which also keeps the i + 1 read below inside
        /// the list. No minimum number of points is enforced here.
        /// </summary>
        private List<Vector2> Points(JsonElement a, string path)
        {
            var flat = Numbers(Required(a, "points", path), path + ".points");
            if (flat.Count % 2 != 0) throw Error(path + ".points", "expected pairs of numbers [x0, y0, x1, y1, ...]");
            var pts = new List<Vector2>(flat.Count / 2);
            for (int i = 0; i < flat.Count; i += 2) pts.Add(new(flat[i], flat[i + 1]));
            return pts;
        }

        private void ReadAnimation(SkeletonBuilder b, string name, JsonElement a, string path)
        {
            Expect(a, JsonValueKind.Object, path);
            Fields(a, path, AnimationFields);
            // Kept as a flag because it is used twice: to pass null to the builder when no
            // duration is written, and to choose the field an error names. An explicit null counts
            // as written and is refused by ReqNum.
            bool hasDuration = a.TryGetProperty("duration", out _);
            float? duration = hasDuration ? ReqNum(a, "duration", path) : null;
            AnimationBuilder anim = null!;
            At(hasDuration ? path + ".duration" : path, () => anim = b.Animation(name, duration));

            if (a.TryGetProperty("bones", out var bones))
            {
                Expect(bones, JsonValueKind.Object, path + ".bones");
                foreach (var bone in Properties(bones, path + ".bones")) ReadBoneTimelines(anim, bone.Name, bone.Value, $"{path}.bones.{bone.Name}");
            }
            if (a.TryGetProperty("slots", out var slots))
            {
                Expect(slots, JsonValueKind.Object, path + ".slots");
                foreach (var slot in Properties(slots, path + ".slots")) ReadSlotTimelines(anim, slot.Name, slot.Value, $"{path}.slots.{slot.Name}");
            }
            if (a.TryGetProperty("drawOrder", out var order)) ReadDrawOrder(anim, order, path + ".drawOrder");
            // Runs after every timeline has been added, because it looks at the animation as a
            // whole; its errors therefore name the animation and not one key.
            At(path, anim.Check);
        }

        /// <summary>
        /// Creates one builder timeline for each of rotate, translate and scale that is present,
        /// then fills it through Keys. The timeline must exist before Keys runs, because the
        /// callback adds to it. Errors in creating it name the bone, and errors in adding a key
        /// name that key's time.
        /// </summary>
        private void ReadBoneTimelines(AnimationBuilder anim, string bone, JsonElement timelines, string bp)
        {
            Expect(timelines, JsonValueKind.Object, bp);
            foreach (var tl in Fields(timelines, bp, "rotate", "translate", "scale"))
            {
                string tp = $"{bp}.{tl.Name}";
                if (tl.Name == "rotate")
                {
                    FloatTimelineBuilder t = null!;
                    At(bp, () => t = anim.Rotate(bone));
                    Keys(tl.Value, tp, ["time", "value", "curve"], (k, kp) =>
                    {
                        // Time is always required, but the value may be omitted and is then 0, so
                        // a key holding only a time means no added rotation.
                        float time = ReqNum(k, "time", kp), v = Num(k, "value", kp, 0);
                        var curve = CurveOf(k, kp);
                        At(kp + ".time", () => t.Key(time, v, curve));
                    });
                }
                else
                {
                    bool scale = tl.Name == "scale";
                    // The neutral value for a missing x or y depends on the timeline: 1 for scale,
                    // 0 for translate. A scale key with only "x": 2 therefore becomes (2, 1).
                    float def = scale ? 1 : 0;
                    VectorTimelineBuilder t = null!;
                    At(bp, () => t = scale ? anim.Scale(bone) : anim.Translate(bone));
                    Keys(tl.Value, tp, ["time", "x", "y", "curve"], (k, kp) =>
                    {
                        float time = ReqNum(k, "time", kp), x = Num(k, "x", kp, def), y = Num(k, "y", kp, def);
                        var curve = CurveOf(k, kp);
                        At(kp + ".time", () => t.Key(time, x, y, curve));
                    });
                }
            }
        }

        /// <summary>
        /// Attachment keys take no curve, since a change of name cannot be blended; colour keys may
        /// have one.
        /// </summary>
        private void ReadSlotTimelines(AnimationBuilder anim, string slot, JsonElement timelines, string sp)
        {
            Expect(timelines, JsonValueKind.Object, sp);
            foreach (var tl in Fields(timelines, sp, "attachment", "color"))
            {
                string tp = $"{sp}.{tl.Name}";
                if (tl.Name == "attachment")
                {
                    AttachmentTimelineBuilder t = null!;
                    At(sp, () => t = anim.Attachment(slot));
                    Keys(tl.Value, tp, ["time", "name"], (k, kp) =>
                    {
                        float time = ReqNum(k, "time", kp);
                        // The name must be written even to hide the slot. That way a forgotten
                        // field is an error instead of silently making the slot vanish.
                        if (!k.TryGetProperty("name", out var n)) throw Error(kp + ".name", $"{JsonRead.Missing} (use null to hide the slot)");
                        if (n.ValueKind is not (JsonValueKind.String or JsonValueKind.Null))
                            throw Error(kp + ".name", JsonRead.Mismatch("an attachment name or null", n));
                        string? an = n.GetString();
                        // Placed on the whole key, since either the time or the attachment name
                        // may be what the builder refuses.
                        At(kp, () => t.Key(time, an));
                    });
                }
                else
                {
                    ColorTimelineBuilder t = null!;
                    At(sp, () => t = anim.Color(slot));
                    // Unlike the numeric bone values, the colour of a key has no default and must
                    // be given.
                    Keys(tl.Value, tp, ["time", "color", "curve"], (k, kp) =>
                    {
                        float time = ReqNum(k, "time", kp);
                        var color = ColorValue(Required(k, "color", kp), kp + ".color");
                        var curve = CurveOf(k, kp);
                        At(kp + ".time", () => t.Key(time, color, curve));
                    });
                }
            }
        }

        /// <summary>
        /// Each key gives the slot names in their new order. A missing or null "order" reaches the
        /// builder as null, while an empty array reaches it as an empty list, so the two remain
        /// distinct.
        /// </summary>
        private void ReadDrawOrder(AnimationBuilder anim, JsonElement order, string path)
        {
            DrawOrderTimelineBuilder t = anim.DrawOrder();
            Keys(order, path, ["time", "order"], (k, kp) =>
            {
                float time = ReqNum(k, "time", kp);
                List<string>? names = null;
                if (k.TryGetProperty("order", out var o) && o.ValueKind != JsonValueKind.Null)
                {
                    Expect(o, JsonValueKind.Array, kp + ".order");
                    names = [];
                    int j = 0;
                    foreach (var n in o.EnumerateArray())
                    {
                        // The index is kept by hand so that the error names the exact entry, such
                        // as "order[2]" for the third name.
                        if (n.ValueKind != JsonValueKind.String) throw Error(JsonRead.Item(kp + ".order", j), JsonRead.Mismatch("a slot name", n));
                        names.Add(n.GetString()!);
                        j++;
                    }
                }
                At(kp, () => t.Key(time, names));
            });
        }

        /// <summary>
        /// Shared loop for every kind of timeline. It checks that the list is a non-empty array and
        /// that each key is an object with the given fields, then passes the key and its path, such
        /// as "rotate[0]", to the callback. Keys are handed over in file order and are not sorted.
        /// </summary>
        private void Keys(JsonElement keys, string path, string[] fields, Action<JsonElement, string> read)
        {
            Expect(keys, JsonValueKind.Array, path);
            if (keys.GetArrayLength() == 0) throw Error(path, "a timeline needs at least one key");
            int i = 0;
            foreach (var k in keys.EnumerateArray())
            {
                string kp = JsonRead.Item(path, i++);
                Expect(k, JsonValueKind.Object, kp);
                Fields(k, kp, fields);
                read(k, kp);
            }
        }

        /// <summary>
        /// Returns null when the key has no curve, leaving that choice to the builder. Otherwise it
        /// accepts the words "linear" and "stepped" or an array of four numbers.
        /// </summary>
        private Curve? CurveOf(JsonElement k, string path)
        {
            if (!k.TryGetProperty("curve", out var c)) return null;
            path += ".curve";
            if (c.ValueKind == JsonValueKind.String)
            {
                return c.GetString() switch
                {
                    "linear" => Curve.Linear,
                    "stepped" => Curve.Stepped,
                    var s => throw Error(path, $"unknown curve '{s}' (linear, stepped or [cx1, cy1, cx2, cy2])"),
                };
            }
            var v = Numbers(c, path);
            if (v.Count != 4) throw Error(path, "a bezier curve is [cx1, cy1, cx2, cy2]");
            // Entries 0 and 2 are the x values, which run along time; keeping them in 0..1 means
            // the curve cannot turn back on itself. The y values are free, so [0.3, -0.5, 0.7,
            // 1.5] is accepted and [1.2, 0, 0.5, 1] is not.
            if (v[0] < 0 || v[0] > 1 || v[2] < 0 || v[2] > 1) throw Error(path, "bezier control x values must lie in 0..1");
            return Curve.Bezier(v[0], v[1], v[2], v[3]);
        }

        // ---- small typed readers ----

        private void Expect(JsonElement e, JsonValueKind kind, string path)
        {
            // Check returns null when the kind fits and the text of the problem otherwise, so the
            // pattern both tests for a problem and names it.
            if (JsonRead.Check(e, kind) is { } problem) throw Error(path, problem);
        }

        /// <summary>
        /// Passes Error along so that the shared helper raises exceptions carrying this reader's
        /// source. Some callers want only the check and drop the returned list; the timeline
        /// readers loop over it.
        /// </summary>
        private List<JsonProperty> Fields(JsonElement obj, string path, params string[] allowed) => JsonRead.Members(obj, path, allowed, Error);

        /// <summary>
        /// Passes null instead of a list of names, because these keys are bone, slot, attachment or
        /// animation names chosen in the content.
        /// </summary>
        private List<JsonProperty> Properties(JsonElement obj, string path) => JsonRead.Members(obj, path, null, Error);

        /// <summary>
        /// Only a missing field fails here. An explicit null counts as present and is refused by
        /// the kind, if one is given, or by the caller's own reader.
        /// </summary>
        private JsonElement Required(JsonElement obj, string name, string path, JsonValueKind? kind = null)
        {
            string fp = JsonRead.Join(path, name);
            if (!obj.TryGetProperty(name, out var v)) throw Error(fp, JsonRead.Missing);
            if (kind is { } k) Expect(v, k, fp);
            return v;
        }

        /// <summary>
        /// Stricter than OptString: an empty string is refused as well. TryText can fail even after
        /// the kind check, and that is reported as a mismatch.
        /// </summary>
        private string ReqString(JsonElement obj, string name, string path)
        {
            var v = Required(obj, name, path, JsonValueKind.String);
            if (!JsonRead.TryText(v, out var s)) throw Error(JsonRead.Join(path, name), JsonRead.Mismatch("a string", v));
            if (s.Length == 0) throw Error(JsonRead.Join(path, name), "must not be empty");
            return s;
        }

        /// <summary>
        /// Null means absent or written as null. An empty string is returned unchanged, so callers
        /// must not take a non-null result as non-empty.
        /// </summary>
        private string? OptString(JsonElement obj, string name, string path)
        {
            if (!obj.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) return null;
            string fp = JsonRead.Join(path, name);
            Expect(v, JsonValueKind.String, fp);
            return JsonRead.TryText(v, out var s) ? s : throw Error(fp, JsonRead.Mismatch("a string", v));
        }

        private float ReqNum(JsonElement obj, string name, string path) => NumberValue(Required(obj, name, path), JsonRead.Join(path, name));

        /// <summary>
        /// The fallback is used only when the field is absent; a value of the wrong kind, null
        /// included, is an error and not a default.
        /// </summary>
        private float Num(JsonElement obj, string name, string path, float fallback) =>
            obj.TryGetProperty(name, out var v) ? NumberValue(v, JsonRead.Join(path, name)) : fallback;

        private int Int(JsonElement obj, string name, string path, int fallback)
        {
            if (!obj.TryGetProperty(name, out var v)) return fallback;
            // TryGetInt32 throws on other kinds, so the number test must come first. A fraction
            // such as 6.5 is refused and not rounded.
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i)) throw Error(JsonRead.Join(path, name), JsonRead.Mismatch("a whole number", v));
            return i;
        }

        /// <summary>
        /// Every float in the format comes through here, so the range check covers single fields
        /// and array entries alike.
        /// </summary>
        private float NumberValue(JsonElement v, string path)
        {
            Expect(v, JsonValueKind.Number, path);
            if (!JsonRead.TryFloat(v, out float f)) throw Error(path, "number out of range");
            return f;
        }

        /// <summary>
        /// An empty array gives an empty list; callers that need a certain count check it
        /// themselves. A bad entry is named by its index, so the second number of "points" is
        /// "points[1]".
        /// </summary>
        private List<float> Numbers(JsonElement v, string path)
        {
            Expect(v, JsonValueKind.Array, path);
            var list = new List<float>(v.GetArrayLength());
            int i = 0;
            foreach (var e in v.EnumerateArray()) list.Add(NumberValue(e, JsonRead.Item(path, i++)));
            return list;
        }

        private Color ColorValue(JsonElement v, string path)
        {
            // Wrong kind, unreadable text and a bad hex value share one message. The order
            // matters, because each test relies on the one before it having passed.
            if (v.ValueKind != JsonValueKind.String || !JsonRead.TryText(v, out var text) || !Color.TryParseHex(text, out var c))
                throw Error(path, JsonRead.Mismatch("a colour \"#RRGGBB\" or \"#RRGGBBAA\"", v));
            return c;
        }
    }
}
