/*
 * Produces a skeleton twice from one series of calls: as JSON text and as built data. Each bone,
 * slot or shape call rounds its numbers, passes them to the builder and only then stores a
 * finished JSON fragment, so a call the builder rejects leaves no text behind. Animations differ:
 * their writers are only collected, and are asked for their content when Build or ToJson runs.
 * ToJson joins the stored fragments in call order, with shapes grouped by slot.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using GrooveSquad.Engine.Rendering;
using GrooveSquad.Engine.Skeletal;

namespace GrooveSquad.Game.Cast;

/// <summary>
/// Writes a skeleton file in the content format and builds the same skeleton through <see cref="SkeletonBuilder"/>
/// as it goes, so that a mistake in the generator fails at the call that makes it. Numbers are rounded before
/// both, so the file loads into exactly what was built; output depends only on the calls, never on the machine.
/// </summary>
public sealed class SkeletonWriter
{
    private readonly SkeletonBuilder _builder;
    private readonly List<string> _bones = [];
    /// <summary>
    /// Kept beside _bones because that list holds rendered JSON, which can't be searched by name.
    /// </summary>
    private readonly HashSet<string> _boneNames = new(StringComparer.Ordinal);
    private readonly List<string> _slots = [];
    /// <summary>
    /// A list rather than a dictionary, so that slots are written in the order in which they first
    /// got a shape.
    /// </summary>
    private readonly List<(string Slot, List<string> Items)> _attachments = [];
    private readonly List<AnimationWriter> _animations = [];

    public SkeletonWriter(string name)
    {
        Name = name;
        _builder = new SkeletonBuilder(name);
    }

    public string Name { get; }

    public SkeletonWriter Bone(string name, string? parent = null, float x = 0, float y = 0, float rotation = 0, float scaleX = 1, float scaleY = 1)
    {
        // Rounding comes first so that the builder, the text and the tests against defaults below
        // see the same values: an x of 0.00003 becomes 0 and is left out.
        x = R(x); y = R(y); rotation = R(rotation); scaleX = R(scaleX); scaleY = R(scaleY);
        _builder.Bone(name, parent, x, y, rotation, scaleX, scaleY);
        _boneNames.Add(name);
        var sb = new StringBuilder($"{{\"name\": {Str(name)}");
        // Fields at their default are omitted, so the defaults here have to agree with what the
        // loader assumes for an absent field.
        if (parent != null) sb.Append($", \"parent\": {Str(parent)}");
        if (x != 0) sb.Append($", \"x\": {Num(x)}");
        if (y != 0) sb.Append($", \"y\": {Num(y)}");
        if (rotation != 0) sb.Append($", \"rotation\": {Num(rotation)}");
        if (scaleX != 1) sb.Append($", \"scaleX\": {Num(scaleX)}");
        if (scaleY != 1) sb.Append($", \"scaleY\": {Num(scaleY)}");
        _bones.Add(sb.Append('}').ToString());
        return this;
    }

    public bool HasBone(string name) => _boneNames.Contains(name);

    public SkeletonWriter Slot(string name, string bone, string? attachment = null, Color? color = null)
    {
        // The colour goes to hex and back, so the builder gets the 8-bit channels that the file
        // can hold, not the finer floats passed in.
        var hex = color is { } c ? Hex(c) : null;
        _builder.Slot(name, bone, attachment, hex == null ? null : Color.FromHex(hex));
        var sb = new StringBuilder($"{{\"name\": {Str(name)}, \"bone\": {Str(bone)}");
        if (hex != null) sb.Append($", \"color\": \"{hex}\"");
        if (attachment != null) sb.Append($", \"attachment\": {Str(attachment)}");
        _slots.Add(sb.Append('}').ToString());
        return this;
    }

    public SkeletonWriter Ellipse(string slot, string name, Paint paint, float rx, float ry, int segments = 32, float x = 0, float y = 0, float rotation = 0)
    {
        rx = R(rx); ry = R(ry); x = R(x); y = R(y); rotation = R(rotation);
        var style = Style(paint);
        _builder.Ellipse(slot, name, style, rx, ry, segments, x, y, rotation);
        // Compared after rounding, so radii that differ only beyond the fourth decimal are written
        // as a circle.
        string shape = rx == ry ? $"\"type\": \"circle\", \"r\": {Num(rx)}" : $"\"type\": \"ellipse\", \"rx\": {Num(rx)}, \"ry\": {Num(ry)}";
        if (segments != 32) shape += $", \"segments\": {segments}";
        return Attach(slot, name, shape, paint, x, y, rotation);
    }

    public SkeletonWriter Circle(string slot, string name, Paint paint, float r, int segments = 32, float x = 0, float y = 0) =>
        Ellipse(slot, name, paint, r, r, segments, x, y);

    public SkeletonWriter RoundRect(string slot, string name, Paint paint, float width, float height, float radius, int cornerSegments = 6,
        float x = 0, float y = 0, float rotation = 0)
    {
        width = R(width); height = R(height); radius = R(radius); x = R(x); y = R(y); rotation = R(rotation);
        _builder.RoundRect(slot, name, Style(paint), width, height, radius, cornerSegments, x, y, rotation);
        string shape = $"\"type\": \"roundrect\", \"width\": {Num(width)}, \"height\": {Num(height)}";
        if (radius != 0) shape += $", \"radius\": {Num(radius)}";
        if (cornerSegments != 6) shape += $", \"segments\": {cornerSegments}";
        return Attach(slot, name, shape, paint, x, y, rotation);
    }

    public SkeletonWriter Polygon(string slot, string name, Paint paint, IEnumerable<Vector2> points, float x = 0, float y = 0, float rotation = 0)
    {
        // The list fixes the points: a lazy sequence is run once, and builder and text share the
        // result. In the file they are one flat array, so (1, 2) and (3, 4) give [1, 2, 3, 4].
        var pts = points.Select(p => new Vector2(R(p.X), R(p.Y))).ToList();
        x = R(x); y = R(y); rotation = R(rotation);
        _builder.Polygon(slot, name, Style(paint), pts, x, y, rotation);
        string shape = $"\"type\": \"polygon\", \"points\": [{string.Join(", ", pts.Select(p => $"{Num(p.X)}, {Num(p.Y)}"))}]";
        return Attach(slot, name, shape, paint, x, y, rotation);
    }

    /// <summary>A path of absolute commands; numbers in <paramref name="d"/> are written as given.</summary>
    public SkeletonWriter Path(string slot, string name, Paint paint, string d, int segments = 10, float x = 0, float y = 0, float rotation = 0)
    {
        x = R(x); y = R(y); rotation = R(rotation);
        _builder.Path(slot, name, Style(paint), d, segments, x, y, rotation);
        // The same unrounded string goes to the builder and, quoted and escaped, to the file.
        string shape = $"\"type\": \"path\", \"d\": {Str(d)}";
        if (segments != 10) shape += $", \"segments\": {segments}";
        return Attach(slot, name, shape, paint, x, y, rotation);
    }

    /// <summary>
    /// The returned writer stays in the list, so what is added to it later still reaches both
    /// outputs. Nothing goes to the builder yet.
    /// </summary>
    public AnimationWriter Animation(string name, float duration)
    {
        var a = new AnimationWriter(name, R(duration));
        _animations.Add(a);
        return a;
    }

    /// <summary>Finishes the animations into the builder and returns the skeleton the file describes.</summary>
    public SkeletonData Build()
    {
        // Must follow the last change to the animations. Each call passes them all to the same
        // builder again.
        foreach (var a in _animations) a.BuildInto(_builder);
        return _builder.Build();
    }

    /// <summary>The file text; <paramref name="header"/> is an extra first field (a picture's "sprite" header).</summary>
    public string ToJson(string? header = null)
    {
        var sb = new StringBuilder();
        // Line ends are written as \n, not taken from the platform, which keeps the text the same
        // on every machine.
        sb.Append("{\n  \"format\": 1,\n");
        // The header goes in unescaped, so it must be a complete "name": value pair without a
        // trailing comma.
        if (header != null) sb.Append("  ").Append(header).Append(",\n");
        sb.Append($"  \"name\": {Str(Name)},\n");
        List("bones", _bones, sb, ",");
        List("slots", _slots, sb, ",");
        sb.Append("  \"attachments\": {\n");
        for (int i = 0; i < _attachments.Count; i++)
        {
            var (slot, items) = _attachments[i];
            sb.Append($"    {Str(slot)}: {{\n");
            for (int j = 0; j < items.Count; j++) sb.Append("      ").Append(items[j]).Append(j < items.Count - 1 ? ",\n" : "\n");
            sb.Append("    }").Append(i < _attachments.Count - 1 ? ",\n" : "\n");
        }
        sb.Append("  }");
        // The comma after the attachments is written here, because without animations they are the
        // last field and JSON allows no trailing comma.
        if (_animations.Count > 0)
        {
            sb.Append(",\n  \"animations\": {\n");
            for (int i = 0; i < _animations.Count; i++)
            {
                // The separator and line break follow here, so WriteJson should end without them.
                _animations[i].WriteJson(sb);
                sb.Append(i < _animations.Count - 1 ? ",\n" : "\n");
            }
            sb.Append("  }");
        }
        return sb.Append("\n}\n").ToString();
    }

    private static void List(string field, List<string> items, StringBuilder sb, string tail)
    {
        sb.Append($"  \"{field}\": [\n");
        for (int i = 0; i < items.Count; i++) sb.Append("    ").Append(items[i]).Append(i < items.Count - 1 ? ",\n" : "\n");
        sb.Append("  ]").Append(tail).Append('\n');
    }

    /// <summary>
    /// Wraps the shape's own fields with the common placement and paint fields, then files the
    /// result under its slot. Position and rotation must arrive rounded, as the tests against 0
    /// rely on it; paint numbers are rounded here.
    /// </summary>
    private SkeletonWriter Attach(string slot, string name, string shape, Paint paint, float x, float y, float rotation)
    {
        var sb = new StringBuilder($"{Str(name)}: {{{shape}");
        if (x != 0) sb.Append($", \"x\": {Num(x)}");
        if (y != 0) sb.Append($", \"y\": {Num(y)}");
        if (rotation != 0) sb.Append($", \"rotation\": {Num(rotation)}");
        if (paint.Fill is { } f) sb.Append($", \"fill\": \"{Hex(f)}\"");
        if (paint.Gradient is { } g) sb.Append($", \"gradient\": \"{Hex(g)}\"");
        if (paint.Shade is { } s)
            sb.Append($", \"shade\": {{\"color\": \"{Hex(s)}\", \"offset\": [{Num(R(paint.ShadeOffset.X))}, {Num(R(paint.ShadeOffset.Y))}], \"scale\": {Num(R(paint.ShadeScale))}}}");
        if (paint.Outline is { } o) sb.Append($", \"outline\": {{\"color\": \"{Hex(o)}\", \"width\": {Num(R(paint.OutlineWidth))}}}");
        sb.Append('}');
        // With no match Find returns a default tuple, whose Items is null; that marks the slot's
        // first shape. A found tuple is a copy, but its list is the stored one, so adding to it is
        // enough.
        var entry = _attachments.Find(e => e.Slot == slot);
        if (entry.Items == null) { entry = (slot, []); _attachments.Add(entry); }
        entry.Items.Add(sb.ToString());
        return this;
    }

    /// <summary>
    /// Builder's counterpart of the paint fields in Attach: a paint property added to one has to be
    /// added to the other, with the same rounding, or file and built skeleton drift apart.
    /// </summary>
    private static ShapeStyle Style(Paint p)
    {
        // Takes each colour through its hex form, as Slot does; null stays null and means that
        // part isn't painted.
        static Color? C(Color? c) => c is { } v ? Color.FromHex(Hex(v)) : null;
        var shade = p.Shade is { } s ? new ShadeStyle(C(s)!.Value, new Vector2(R(p.ShadeOffset.X), R(p.ShadeOffset.Y)), R(p.ShadeScale)) : null;
        return new ShapeStyle(C(p.Fill), C(p.Outline), R(p.OutlineWidth), C(p.Gradient), shade);
    }

    /// <summary>
    /// Four decimals is the precision of the whole format: 1.23456 becomes 1.2346. Rounding a
    /// rounded value again changes nothing, so Num may repeat it.
    /// </summary>
    internal static float R(float v)
    {
        float r = MathF.Round(v, 4);
        return r == 0 ? 0 : r; // no "-0" in the files
    }

    /// <summary>
    /// The invariant culture keeps the decimal point a point under any system language, and the
    /// format drops trailing zeros: 0.50 gives "0.5" and 2 gives "2".
    /// </summary>
    internal static string Num(float v) => R(v).ToString("0.####", CultureInfo.InvariantCulture);

    /// <summary>
    /// Adds the quotes as well as the escapes, so callers must not quote the result again.
    /// </summary>
    internal static string Str(string s) => System.Text.Json.JsonSerializer.Serialize(s);

    /// <summary>
    /// Channels outside 0..1 are clamped, and alpha is written only when it is below 255: (1, 0.5,
    /// 0) gives #FF8000 when opaque and #FF800080 at alpha 0.5.
    /// </summary>
    public static string Hex(Color c)
    {
        static int B(float v) => (int)MathF.Round(Math.Clamp(v, 0, 1) * 255);
        string rgb = $"#{B(c.R):X2}{B(c.G):X2}{B(c.B):X2}";
        return B(c.A) == 255 ? rgb : rgb + $"{B(c.A):X2}";
    }
}
