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
    public const int FormatVersion = 1;

    /// <summary>Loads a skeleton file; throws <see cref="SkeletonDataException"/> when it cannot be used.</summary>
    public static SkeletonData Load(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SkeletonDataException($"cannot read the file: {e.Message}", path, inner: e);
        }
        return Parse(text, path, Path.GetFileNameWithoutExtension(path));
    }

    /// <summary>Loads a skeleton file, logging the error and returning false when it cannot be used.</summary>
    public static bool TryLoad(string path, out SkeletonData? data)
    {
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
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException e)
        {
            throw new SkeletonDataException($"not valid JSON (line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1}): {e.Message}", source, inner: e);
        }
        using (doc) return new Reader(source).Read(doc.RootElement, defaultName ?? Path.GetFileNameWithoutExtension(source));
    }

    private sealed class Reader(string source)
    {
        private SkeletonDataException Error(string field, string problem) => new(problem, source, field);

        private void At(string field, Action build)
        {
            try { build(); }
            catch (SkeletonDataException e) when (e.File == null) { throw new SkeletonDataException(e.Problem, source, field, e); }
        }

        public SkeletonData Read(JsonElement root, string defaultName)
        {
            Expect(root, JsonValueKind.Object, "(root)");
            Fields(root, "(root)", "format", "name", "bones", "slots", "attachments", "animations");
            if (root.TryGetProperty("format", out var fmt))
            {
                if (fmt.ValueKind != JsonValueKind.Number || !fmt.TryGetInt32(out int v) || v != FormatVersion)
                    throw Error("format", $"unsupported format {fmt.GetRawText()} (this build reads format {FormatVersion})");
            }
            string name = OptString(root, "name", "name") ?? defaultName;
            SkeletonBuilder b = null!;
            At("name", () => b = new SkeletonBuilder(name));

            var bones = Required(root, "bones", "bones", JsonValueKind.Array);
            if (bones.GetArrayLength() == 0) throw Error("bones", "a skeleton needs at least one bone");
            int i = 0;
            foreach (var bone in bones.EnumerateArray())
            {
                string path = $"bones[{i++}]";
                Expect(bone, JsonValueKind.Object, path);
                Fields(bone, path, "name", "parent", "length", "x", "y", "rotation", "scaleX", "scaleY");
                string bn = ReqString(bone, "name", path);
                string? parent = OptString(bone, "parent", path);
                float length = Num(bone, "length", path, 0), x = Num(bone, "x", path, 0), y = Num(bone, "y", path, 0);
                float rot = Num(bone, "rotation", path, 0), sx = Num(bone, "scaleX", path, 1), sy = Num(bone, "scaleY", path, 1);
                if (b.HasBone(bn)) throw Error(path + ".name", $"bone '{bn}' is declared twice");
                At(parent != null ? path + ".parent" : path, () => b.Bone(bn, parent, x, y, rot, sx, sy, length));
            }

            var slotDefaults = new List<(string Slot, string Attachment, string Path)>();
            if (root.TryGetProperty("slots", out var slots))
            {
                Expect(slots, JsonValueKind.Array, "slots");
                i = 0;
                foreach (var slot in slots.EnumerateArray())
                {
                    string path = $"slots[{i++}]";
                    Expect(slot, JsonValueKind.Object, path);
                    Fields(slot, path, "name", "bone", "color", "attachment");
                    string sn = ReqString(slot, "name", path);
                    string bone = ReqString(slot, "bone", path);
                    Color? color = slot.TryGetProperty("color", out var c) ? ColorValue(c, path + ".color") : null;
                    string? att = OptString(slot, "attachment", path);
                    if (b.HasSlot(sn)) throw Error(path + ".name", $"slot '{sn}' is declared twice");
                    At(path + ".bone", () => b.Slot(sn, bone, att, color));
                    if (att != null) slotDefaults.Add((sn, att, path + ".attachment"));
                }
            }

            if (root.TryGetProperty("attachments", out var attachments))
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

            // Checked here rather than by the builder so that the error points at the slot's field.
            foreach (var (slotName, att, path) in slotDefaults)
                if (!HasAttachment(attachments, slotName, att)) throw Error(path, $"missing attachment '{att}' (not listed under attachments.{slotName})");

            if (root.TryGetProperty("animations", out var animations))
            {
                Expect(animations, JsonValueKind.Object, "animations");
                foreach (var anim in Properties(animations, "animations")) ReadAnimation(b, anim.Name, anim.Value, $"animations.{anim.Name}");
            }
            SkeletonData data = null!;
            At("(root)", () => data = b.Build());
            return data;
        }

        private static bool HasAttachment(JsonElement attachments, string slot, string name) =>
            attachments.ValueKind == JsonValueKind.Object && attachments.TryGetProperty(slot, out var s)
            && s.ValueKind == JsonValueKind.Object && s.TryGetProperty(name, out _);

        private static readonly string[] StyleFields = ["fill", "outline", "gradient", "shade"];

        private void ReadAttachment(SkeletonBuilder b, string slot, string name, JsonElement a, string path)
        {
            Expect(a, JsonValueKind.Object, path);
            string type = ReqString(a, "type", path);
            float x = Num(a, "x", path, 0), y = Num(a, "y", path, 0), rot = Num(a, "rotation", path, 0);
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
                        At(path, () => b.Ellipse(slot, name, style, r, r, seg, x, y, rot));
                        return;
                    }
                case "roundrect":
                    {
                        Fields(a, path, [.. place, .. StyleFields, "width", "height", "radius", "segments"]);
                        var style = Style(a, path);
                        float w = ReqNum(a, "width", path), h = ReqNum(a, "height", path), r = Num(a, "radius", path, 0);
                        int seg = Int(a, "segments", path, 6);
                        At(path, () => b.RoundRect(slot, name, style, w, h, r, seg, x, y, rot));
                        return;
                    }
                default:
                    throw Error(path + ".type", $"unknown attachment type '{type}' (picture, polygon, path, ellipse, circle, roundrect)");
            }
        }

        private ShapeStyle Style(JsonElement a, string path)
        {
            Color? fill = a.TryGetProperty("fill", out var f) ? ColorValue(f, path + ".fill") : null;
            Color? gradient = a.TryGetProperty("gradient", out var g) ? ColorValue(g, path + ".gradient") : null;
            Color? outline = null;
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
            Fields(a, path, "duration", "bones", "slots", "drawOrder");
            float? duration = a.TryGetProperty("duration", out _) ? ReqNum(a, "duration", path) : null;
            AnimationBuilder anim = null!;
            At(a.TryGetProperty("duration", out _) ? path + ".duration" : path, () => anim = b.Animation(name, duration));

            if (a.TryGetProperty("bones", out var bones))
            {
                Expect(bones, JsonValueKind.Object, path + ".bones");
                foreach (var bone in Properties(bones, path + ".bones"))
                {
                    string bp = $"{path}.bones.{bone.Name}";
                    Expect(bone.Value, JsonValueKind.Object, bp);
                    Fields(bone.Value, bp, "rotate", "translate", "scale");
                    foreach (var tl in bone.Value.EnumerateObject())
                    {
                        string tp = $"{bp}.{tl.Name}";
                        if (tl.Name == "rotate")
                        {
                            FloatTimelineBuilder t = null!;
                            At(bp, () => t = anim.Rotate(bone.Name));
                            Keys(tl.Value, tp, ["time", "value", "curve"], (k, kp) =>
                            {
                                float time = ReqNum(k, "time", kp), v = Num(k, "value", kp, 0);
                                var curve = CurveOf(k, kp);
                                At(kp + ".time", () => t.Key(time, v, curve));
                            });
                        }
                        else
                        {
                            float def = tl.Name == "scale" ? 1 : 0;
                            VectorTimelineBuilder t = null!;
                            At(bp, () => t = tl.Name == "scale" ? anim.Scale(bone.Name) : anim.Translate(bone.Name));
                            Keys(tl.Value, tp, ["time", "x", "y", "curve"], (k, kp) =>
                            {
                                float time = ReqNum(k, "time", kp), x = Num(k, "x", kp, def), y = Num(k, "y", kp, def);
                                var curve = CurveOf(k, kp);
                                At(kp + ".time", () => t.Key(time, x, y, curve));
                            });
                        }
                    }
                }
            }

            if (a.TryGetProperty("slots", out var slots))
            {
                Expect(slots, JsonValueKind.Object, path + ".slots");
                foreach (var slot in Properties(slots, path + ".slots"))
                {
                    string sp = $"{path}.slots.{slot.Name}";
                    Expect(slot.Value, JsonValueKind.Object, sp);
                    Fields(slot.Value, sp, "attachment", "color");
                    foreach (var tl in slot.Value.EnumerateObject())
                    {
                        string tp = $"{sp}.{tl.Name}";
                        if (tl.Name == "attachment")
                        {
                            AttachmentTimelineBuilder t = null!;
                            At(sp, () => t = anim.Attachment(slot.Name));
                            Keys(tl.Value, tp, ["time", "name"], (k, kp) =>
                            {
                                float time = ReqNum(k, "time", kp);
                                if (!k.TryGetProperty("name", out var n)) throw Error(kp + ".name", "missing field (use null to hide the slot)");
                                if (n.ValueKind is not (JsonValueKind.String or JsonValueKind.Null)) throw Error(kp + ".name", "expected an attachment name or null");
                                string? an = n.GetString();
                                At(kp, () => t.Key(time, an));
                            });
                        }
                        else
                        {
                            ColorTimelineBuilder t = null!;
                            At(sp, () => t = anim.Color(slot.Name));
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
            }

            if (a.TryGetProperty("drawOrder", out var order))
            {
                DrawOrderTimelineBuilder t = anim.DrawOrder();
                Keys(order, path + ".drawOrder", ["time", "order"], (k, kp) =>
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
                            if (n.ValueKind != JsonValueKind.String) throw Error($"{kp}.order[{j}]", "expected a slot name");
                            names.Add(n.GetString()!);
                            j++;
                        }
                    }
                    At(kp, () => t.Key(time, names));
                });
            }
            At(path, anim.Check);
        }

        private void Keys(JsonElement keys, string path, string[] fields, Action<JsonElement, string> read)
        {
            Expect(keys, JsonValueKind.Array, path);
            if (keys.GetArrayLength() == 0) throw Error(path, "a timeline needs at least one key");
            int i = 0;
            foreach (var k in keys.EnumerateArray())
            {
                string kp = $"{path}[{i++}]";
                Expect(k, JsonValueKind.Object, kp);
                Fields(k, kp, fields);
                read(k, kp);
            }
        }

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
            if (v[0] < 0 || v[0] > 1 || v[2] < 0 || v[2] > 1) throw Error(path, "bezier control x values must lie in 0..1");
            return Curve.Bezier(v[0], v[1], v[2], v[3]);
        }

        // ---- small typed readers ----

        private void Expect(JsonElement e, JsonValueKind kind, string path)
        {
            if (e.ValueKind != kind) throw Error(path, $"expected {Describe(kind)}, found {Describe(e.ValueKind)}");
        }

        private static string Describe(JsonValueKind k) => k switch
        {
            JsonValueKind.Object => "an object",
            JsonValueKind.Array => "an array",
            JsonValueKind.String => "a string",
            JsonValueKind.Number => "a number",
            JsonValueKind.True or JsonValueKind.False => "true or false",
            JsonValueKind.Null => "null",
            _ => "nothing",
        };

        /// <summary>Refuses unknown and repeated fields: a misspelt field would otherwise be silently ignored.</summary>
        private void Fields(JsonElement obj, string path, params string[] allowed)
        {
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var p in obj.EnumerateObject())
            {
                string fp = path == "(root)" ? p.Name : $"{path}.{p.Name}";
                if (Array.IndexOf(allowed, p.Name) < 0) throw Error(fp, $"unknown field (expected one of: {string.Join(", ", allowed)})");
                if (!seen.Add(p.Name)) throw Error(fp, "field given twice");
            }
        }

        private List<JsonProperty> Properties(JsonElement obj, string path)
        {
            var seen = new HashSet<string>(StringComparer.Ordinal);
            var list = new List<JsonProperty>();
            foreach (var p in obj.EnumerateObject())
            {
                if (!seen.Add(p.Name)) throw Error($"{path}.{p.Name}", "given twice");
                list.Add(p);
            }
            return list;
        }

        private JsonElement Required(JsonElement obj, string name, string path, JsonValueKind? kind = null)
        {
            string fp = path == "(root)" || path == name ? name : $"{path}.{name}";
            if (!obj.TryGetProperty(name, out var v)) throw Error(fp, "missing field");
            if (kind is { } k) Expect(v, k, fp);
            return v;
        }

        private string ReqString(JsonElement obj, string name, string path)
        {
            var v = Required(obj, name, path, JsonValueKind.String);
            var s = v.GetString()!;
            if (s.Length == 0) throw Error($"{path}.{name}", "must not be empty");
            return s;
        }

        private string? OptString(JsonElement obj, string name, string path)
        {
            if (!obj.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) return null;
            string fp = path == name ? name : $"{path}.{name}";
            Expect(v, JsonValueKind.String, fp);
            return v.GetString();
        }

        private float ReqNum(JsonElement obj, string name, string path) => NumberValue(Required(obj, name, path), $"{path}.{name}");

        private float Num(JsonElement obj, string name, string path, float fallback) =>
            obj.TryGetProperty(name, out var v) ? NumberValue(v, $"{path}.{name}") : fallback;

        private int Int(JsonElement obj, string name, string path, int fallback)
        {
            if (!obj.TryGetProperty(name, out var v)) return fallback;
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i)) throw Error($"{path}.{name}", "expected a whole number");
            return i;
        }

        private float NumberValue(JsonElement v, string path)
        {
            if (v.ValueKind != JsonValueKind.Number) throw Error(path, $"expected a number, found {Describe(v.ValueKind)}");
            float f = v.GetSingle();
            if (!float.IsFinite(f)) throw Error(path, "number out of range");
            return f;
        }

        private List<float> Numbers(JsonElement v, string path)
        {
            Expect(v, JsonValueKind.Array, path);
            var list = new List<float>(v.GetArrayLength());
            int i = 0;
            foreach (var e in v.EnumerateArray()) list.Add(NumberValue(e, $"{path}[{i++}]"));
            return list;
        }

        private Color ColorValue(JsonElement v, string path)
        {
            if (v.ValueKind != JsonValueKind.String || !Color.TryParseHex(v.GetString(), out var c))
                throw Error(path, $"expected a colour \"#RRGGBB\" or \"#RRGGBBAA\", found {v.GetRawText()}");
            return c;
        }
    }
}
