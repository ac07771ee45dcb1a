/*
 * Gathers keys into tracks, one per combination of group, target and kind, and turns them into
 * either a live animation or JSON. The public methods funnel into Add, which normalises a key and
 * appends it to its track. BuildInto and WriteJson both read the tracks through Track.Sorted, so
 * the two outputs agree on order and on which duplicate wins. Call CloseLoop after the other keys
 * are in, because it copies the first key of the tracks that exist at that moment.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using GrooveSquad.Engine.Rendering;
using GrooveSquad.Engine.Skeletal;

namespace GrooveSquad.Game.Cast;

/// <summary>Collects an animation's keys in any order; they are sorted, and a later key at the same time wins.</summary>
public sealed class AnimationWriter
{
    private sealed class Track(string group, string target, string kind)
    {
        public readonly string Group = group, Target = target, Kind = kind;
        public readonly List<(float Time, float[] Values, string? Name, KeyCurve Curve)> Keys = [];

        public List<(float Time, float[] Values, string? Name, KeyCurve Curve)> Sorted()
        {
            // The insertion index breaks ties between equal times, which is what lets the key
            // added last win below.
            var sorted = Keys.Select((k, i) => (k, i)).OrderBy(p => p.k.Time).ThenBy(p => p.i).Select(p => p.k).ToList();
            var result = new List<(float, float[], string?, KeyCurve)>();
            foreach (var k in sorted)
            {
                // Times within 0.0001 count as the same moment. Keys added at 0.5 with value 10
                // and then at 0.5 with value 20 leave one key, with value 20.
                if (result.Count > 0 && result[^1].Item1 >= k.Time - 1e-4f) result[^1] = k;
                else result.Add(k);
            }
            return result;
        }
    }

    private readonly List<Track> _tracks = [];
    /// <summary>
    /// Tracks that CloseLoop must leave alone. Track has no equality of its own, so membership goes
    /// by reference.
    /// </summary>
    private readonly HashSet<Track> _spins = [];

    internal AnimationWriter(string name, float duration)
    {
        Name = name;
        Duration = duration;
    }

    public string Name { get; }
    public float Duration { get; }

    public AnimationWriter Rotate(string bone, float time, float degrees, KeyCurve? curve = null) => Add("bones", bone, "rotate", time, [degrees], null, curve);
    public AnimationWriter Translate(string bone, float time, float x, float y, KeyCurve? curve = null) => Add("bones", bone, "translate", time, [x, y], null, curve);
    public AnimationWriter Scale(string bone, float time, float x, float y, KeyCurve? curve = null) => Add("bones", bone, "scale", time, [x, y], null, curve);
    public AnimationWriter Color(string slot, float time, Color color, KeyCurve? curve = null) =>
        Add("slots", slot, "color", time, [color.R, color.G, color.B, color.A], null, curve);
    /// <summary>
    /// An empty name stands for showing nothing, because the key's name is also null for the other
    /// kinds; BuildInto and KeyJson turn it back into null.
    /// </summary>
    public AnimationWriter Attachment(string slot, float time, string? attachment) => Add("slots", slot, "attachment", time, [], attachment ?? "", KeyCurve.Stepped);

    /// <summary>Turns a bone at an even speed, <paramref name="degrees"/> per play; a whole turn loops seamlessly.</summary>
    public AnimationWriter Spin(string bone, float degrees)
    {
        Rotate(bone, 0, 0).Rotate(bone, Duration, degrees);
        // The track is sure to exist, since the Rotate calls above created it or added to it.
        _spins.Add(_tracks.Find(t => t.Group == "bones" && t.Target == bone && t.Kind == "rotate")!);
        return this;
    }

    /// <summary>
    /// Makes the animation loop cleanly: every timeline ends on the value it starts with (a timeline without a key
    /// at 0 holds its first key from the start). Spins keep their turn.
    /// </summary>
    public AnimationWriter CloseLoop()
    {
        foreach (var t in _tracks)
        {
            // Closing a spin would replace its end key with the starting 0, and a 360 degree turn
            // would become no turn.
            if (_spins.Contains(t)) continue;
            // A track is created together with its first key, so index 0 is present.
            var first = t.Sorted()[0];
            if (first.Time > 0) t.Keys.Add((0, first.Values, first.Name, first.Curve));
            // Being added last, this key replaces one already standing at the end. With keys 5 at
            // 0.2 and 9 at the end, the track becomes 5 at 0, 0.2 and the end.
            t.Keys.Add((Duration, first.Values, first.Name, KeyCurve.Linear));
        }
        return this;
    }

    private AnimationWriter Add(string group, string target, string kind, float time, float[] values, string? name, KeyCurve? curve)
    {
        // A time outside the animation moves to its nearest edge: with a duration of 2, a key at
        // 2.3 lands on 2 and competes with other keys there.
        time = SkeletonWriter.R(Math.Clamp(time, 0, Duration));
        var track = _tracks.Find(t => t.Group == group && t.Target == target && t.Kind == kind);
        if (track == null) { track = new Track(group, target, kind); _tracks.Add(track); }
        // ToArray makes a separate array, so the stored key does not depend on the caller's.
        track.Keys.Add((time, values.Select(SkeletonWriter.R).ToArray(), name, curve ?? KeyCurve.Linear));
        return this;
    }

    internal void BuildInto(SkeletonBuilder b)
    {
        var a = b.Animation(Name, Duration);
        foreach (var t in _tracks)
        {
            var keys = t.Sorted();
            switch (t.Kind)
            {
                case "rotate": { var tl = a.Rotate(t.Target); foreach (var k in keys) tl.Key(k.Time, k.Values[0], k.Curve.Curve); break; }
                case "translate": { var tl = a.Translate(t.Target); foreach (var k in keys) tl.Key(k.Time, k.Values[0], k.Values[1], k.Curve.Curve); break; }
                case "scale": { var tl = a.Scale(t.Target); foreach (var k in keys) tl.Key(k.Time, k.Values[0], k.Values[1], k.Curve.Curve); break; }
                case "color":
                    {
                        var tl = a.Color(t.Target);
                        // The colour takes the same route through hex as in KeyJson, so the built
                        // animation holds the colour the JSON states.
                        foreach (var k in keys) tl.Key(k.Time, Engine.Rendering.Color.FromHex(SkeletonWriter.Hex(new Color(k.Values[0], k.Values[1], k.Values[2], k.Values[3]))), k.Curve.Curve);
                        break;
                    }
                default: { var tl = a.Attachment(t.Target); foreach (var k in keys) tl.Key(k.Time, k.Name!.Length == 0 ? null : k.Name); break; }
            }
        }
    }

    internal void WriteJson(StringBuilder sb)
    {
        sb.Append($"    {SkeletonWriter.Str(Name)}: {{\n      \"duration\": {SkeletonWriter.Num(Duration)}");
        foreach (var group in new[] { "bones", "slots" })
        {
            // Targets keep the order in which they were first keyed, which makes the text
            // repeatable for the same calls. A group without targets is left out.
            var targets = _tracks.Where(t => t.Group == group).Select(t => t.Target).Distinct().ToList();
            if (targets.Count == 0) continue;
            sb.Append($",\n      \"{group}\": {{\n");
            for (int i = 0; i < targets.Count; i++)
            {
                var tracks = _tracks.Where(t => t.Group == group && t.Target == targets[i]).ToList();
                sb.Append($"        {SkeletonWriter.Str(targets[i])}: {{\n");
                for (int j = 0; j < tracks.Count; j++)
                {
                    sb.Append($"          \"{tracks[j].Kind}\": [");
                    sb.Append(string.Join(", ", tracks[j].Sorted().Select(k => KeyJson(tracks[j].Kind, k))));
                    sb.Append(']').Append(j < tracks.Count - 1 ? ",\n" : "\n");
                }
                sb.Append("        }").Append(i < targets.Count - 1 ? ",\n" : "\n");
            }
            sb.Append("      }");
        }
        // Ends without a comma or line break, so the caller has to separate one animation from the
        // next.
        sb.Append("\n    }");
    }

    private static string KeyJson(string kind, (float Time, float[] Values, string? Name, KeyCurve Curve) k)
    {
        var sb = new StringBuilder($"{{\"time\": {SkeletonWriter.Num(k.Time)}");
        switch (kind)
        {
            case "rotate": sb.Append($", \"value\": {SkeletonWriter.Num(k.Values[0])}"); break;
            case "translate" or "scale": sb.Append($", \"x\": {SkeletonWriter.Num(k.Values[0])}, \"y\": {SkeletonWriter.Num(k.Values[1])}"); break;
            case "color": sb.Append($", \"color\": \"{SkeletonWriter.Hex(new Color(k.Values[0], k.Values[1], k.Values[2], k.Values[3]))}\""); break;
            default: sb.Append($", \"name\": {(k.Name!.Length == 0 ? "null" : SkeletonWriter.Str(k.Name))}"); break;
        }
        // Attachments switch at once, so their curve is not written; other kinds leave it out when
        // the curve has no JSON form.
        if (kind != "attachment" && k.Curve.Json != null) sb.Append($", \"curve\": {k.Curve.Json}");
        return sb.Append('}').ToString();
    }
}
