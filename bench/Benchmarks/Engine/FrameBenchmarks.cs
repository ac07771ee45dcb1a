/*
 * Builds a synthetic UI scene once, then times a whole engine frame beside its layout and draw
 * list steps alone. Setup must run before the benchmarks, since they share the scene it leaves in
 * the static Runtime and SceneManager state. Two small components give each frame script work: an
 * update hook and an endless coroutine.
 */
using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Rendering;
using GrooveSquad.Engine.Tweening;
using GrooveSquad.Engine.UI;

namespace GrooveSquad.Benchmarks.Engine;

/// <summary>
/// One headless frame (hooks, routines, tweens, layout, draw list) of a scene with 2,000 UI objects,
/// 200 running tweens and 100 routines.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private HeadlessHost _host = null!;

    private sealed class Spinner : Component
    {
        public float Angle;
        protected override void Update() => Angle += Time.DeltaTime;
    }

    private sealed class Waiter : Component
    {
        /// <summary>
        /// One wait object serves every pass of the loop, so the scene itself adds no new wait to
        /// the measured allocations.
        /// </summary>
        private readonly WaitForSeconds _wait = new(0.05f);
        protected override void OnEnable() => StartCoroutine(Loop());

        private IEnumerator Loop()
        {
            // Never finishes, so the routine count reached in Setup holds while frames are
            // measured.
            while (true)
            {
                yield return null;
                yield return _wait;
            }
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        SceneManager.CreateEmptyScene("Bench");
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        var panel = Sprite.Solid("panel", new Color(0.3f, 0.4f, 0.8f));
        var round = new Sprite("round", new Vector2(64), ShapeKind.RoundedRect) { Fill = Color.White, CornerRadius = 12, Outline = Color.Black, OutlineWidth = 3 };
        int made = 0;
        // Each group is one object plus 49 items, so 40 groups make 2,000.
        for (int g = 0; g < 40; g++)
        {
            var group = new GameObject("Group" + g, canvas);
            // Integer division gives the row: group 39 is column 7, row 4, anchored at (0.935,
            // 0.9).
            group.Rect.Place(new Vector2((g % 8) / 8f + 0.06f, (g / 8) / 5f + 0.1f), Vector2.Zero, new Vector2(220, 200));
            group.AddComponent<CanvasGroup>();
            made++;
            for (int i = 0; i < 49; i++)
            {
                var go = new GameObject($"Item{g}_{i}", group);
                go.Rect.Place(new Vector2((i % 7) / 7f, (i / 7) / 7f), Vector2.Zero, new Vector2(26, 26));
                // The first of seven columns is text; of the 42 images, items 11, 22, 33 and 44
                // are partly filled.
                if (i % 7 == 0)
                {
                    var t = go.AddComponent<Text>();
                    t.Value = "Beat " + i;
                    t.FontSize = 14;
                }
                else
                {
                    var img = go.AddComponent<Image>();
                    img.Sprite = i % 2 == 0 ? panel : round;
                    if (i % 11 == 0) { img.Type = ImageType.Filled; img.FillAmount = 0.6f; }
                }
                if (i % 5 == 0) go.AddComponent<Spinner>();
                // The running total limits this to eight items: 1, 21 and 41 in the first two
                // groups, 1 and 21 in the third, where item 41 would be at 142.
                if (made < 100 + 40 && i % 20 == 1) go.AddComponent<Waiter>();
                made++;
            }
        }
        // 200 running tweens on positions, scales and colours.
        int tweens = 0;
        foreach (var group in canvas.Children)
        {
            foreach (var child in group.Children)
            {
                // Leaves only the inner loop; later groups stop at their first child. Four groups
                // give 196 tweens and the fifth the last 4.
                if (tweens >= 200) break;
                var r = child.Rect;
                if (tweens % 2 == 0)
                    Tween.To(() => r.AnchoredY, y => r.AnchoredY = y, 10f, 0.7f).SetLoops(-1, LoopType.Yoyo).SetTarget(child);
                else
                    Tween.To(() => r.LocalRotation, a => r.LocalRotation = a, 30f, 1.1f).SetLoops(-1, LoopType.Yoyo).SetTarget(child);
                tweens++;
            }
        }
        // Top up to 100 routines exactly.
        var holder = new GameObject("Routines", canvas);
        while (Runtime.RoutineCount < 100) holder.AddComponent<Waiter>();
        _host.Frame(120); // reach steady state: every buffer has grown to size
    }

    [Benchmark]
    public void Frame() => _host.Frame();

    /// <summary>
    /// Nothing moves between calls, unlike in a whole frame.
    /// </summary>
    [Benchmark]
    public void LayoutOnly() => Runtime.UI.Layout();

    [Benchmark]
    public void DrawListOnly() => Runtime.UI.BuildDrawList();
}
