/*
 * Builds the screen shown while the game starts, and the objects for analytics, ads and other
 * services beside it. LoadAssets has nothing to fetch, so the work is in Build: service objects
 * first, then the canvas with its backdrop, title, bouncing notes, bar, percentage and tip line.
 * Nothing here moves the bar or leaves the scene; Build hands the percentage text, the fill image,
 * the duration and the name of the home scene to a LoadingControl at the end.
 */
using System.Numerics;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Rendering;
using GrooveSquad.Engine.Tweening;
using GrooveSquad.Engine.UI;
using GrooveSquad.Game.Boot;
using GrooveSquad.Game.Monetisation;
using GrooveSquad.Game.Platform.Ads;
using static GrooveSquad.Scenes.UiKit;

namespace GrooveSquad.Scenes;

/// <summary>The first scene: title, the percentage and bar, a bouncing decoration, and the ad managers.</summary>
public sealed class LoadingScene : ISceneBuilder
{
    /// <summary>
    /// Copied into the LoadingControl while Build runs, so it has to be set before then; a later
    /// change does not reach a scene already built.
    /// </summary>
    public float LoadingDuration { get; set; } = 1.5f;

    /// <summary>
    /// This scene makes its pictures in Build and has nothing to wait for, so it reports the full 1
    /// at once.
    /// </summary>
    public void LoadAssets(IProgress<float> progress) => progress.Report(1f);

    public void Build(Scene scene)
    {
        var services = new GameObject("Services");
        services.AddComponent<LitmitFps>();
        new GameObject("AnalyticsManager").AddComponent<AnalyticsManager>();
        var ads = new GameObject("AdsManager");
        ads.AddComponent<AdsManager>();
        var aoa = new GameObject("AppOpenAdManager");
        aoa.AddComponent<AppOpenAdManager>();
        var direct = new GameObject("DirectAdsManager");
        direct.AddComponent<DirectAdsManager>();
        ServicesBuilder.Build();

        var canvas = MakeCanvas("LoadingCanvas").gameObject;
        var bg = Stretched(canvas, "Background");
        AddImage(bg, Gradient("loading/bg", SkyTop, SkyBottom));

        // Slowly drifting dots behind everything.
        var dots = Stretched(canvas, "Dots");
        var raw = dots.AddComponent<RawImage>();
        raw.Pattern = DotTile("loading/dot", Color.White.WithAlpha(0.12f), 0.12f);
        // Sixteen repeats across and nine down keep the dots round on a 16:9 canvas; at other
        // shapes they stretch with the window.
        raw.UvSize = new Vector2(16, 9);
        raw.RaycastTarget = false;
        var scroller = dots.AddComponent<Scroller>();
        scroller._isRawImage = true;
        scroller._x = 0.05f;
        scroller._y = 0.03f;

        var title = Child(canvas, "Title");
        title.Rect.Place(new Vector2(0.5f), new Vector2(0, 170), new Vector2(1400, 260));
        // A portrait window is narrower than the title: it shrinks rather than run off the edges.
        title.Rect.ShrinkToFit = true;
        title.Rect.FitMargin = new Vector2(20, 0);
        ShadowedText(title, "TitleText", "Groove Squad", 170, Cream, TitleFont, new Vector2(6, -8));

        // Three notes bouncing in turn: the band warming up.
        var band = Child(canvas, "Band");
        band.Rect.Place(new Vector2(0.5f), new Vector2(0, -40), new Vector2(420, 120));
        Color[] colors = [Coral, Sun, Mint];
        // The notes stand at x -130, 0 and 130 and start 0, 0.14 and 0.28 late, which makes the
        // wave. The loop count and the 1 in the offset both assume three colours.
        for (int i = 0; i < 3; i++)
        {
            var note = Child(band, "Note" + i);
            note.Rect.Place(new Vector2(0.5f), new Vector2((i - 1) * 130, 0), new Vector2(90, 90));
            AddImage(note, Disc("loading/note" + i, colors[i]));
            // Declared inside the loop so that each tween's getter and setter capture their own
            // note's rectangle.
            var r = note.Rect;
            Tween.To(() => r.AnchoredY, y => r.AnchoredY = y, 36f, 0.42f)
                .SetEase(Ease.OutQuad).SetLoops(-1, LoopType.Yoyo).SetDelay(i * 0.14f).SetDecorative().SetTarget(note);
        }

        var barBack = Child(canvas, "BarBack");
        barBack.Rect.Place(new Vector2(0.5f), new Vector2(0, -230), new Vector2(900, 56));
        AddImage(barBack, Pill("loading/barback", Ink.WithAlpha(0.55f), null, 28, 0));
        var fillGo = Child(barBack, "Fill");
        fillGo.Rect.Stretch();
        // Eight units in on every side: the 900 by 56 back leaves a fill of 884 by 40, whose
        // corner radius of 20 is half its height, as 28 is for the back.
        fillGo.Rect.SizeDelta = new Vector2(-16, -16);
        var fill = AddImage(fillGo, Pill("loading/barfill", Color.Lerp(Sun, Color.White, 0.25f), Coral, 20, 0));
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        // Starts empty to agree with the "Loading 0%" text below.
        fill.FillAmount = 0f;

        var pct = Child(canvas, "Percent");
        pct.Rect.Place(new Vector2(0.5f), new Vector2(0, -310), new Vector2(600, 70));
        var pctText = AddText(pct, "Loading 0%", 46, Cream, BodyFont);

        var tip = Child(canvas, "Tip");
        tip.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, 90), new Vector2(1400, 60), new Vector2(0.5f));
        tip.Rect.ShrinkToFit = true;
        tip.Rect.FitMargin = new Vector2(20, 0);
        AddText(tip, "", 36, Cream.WithAlpha(0.85f), BodyFont);
        var anim = tip.AddComponent<TextAnim>();
        anim._contents = ["Tuning the beats…", "Waking up the singers…", "Polishing the speakers…", "Warming up the band…"];
        anim._timeInterval = 1.2f;

        // Comes last because it needs the text and the image made above. Its fields are filled
        // after AddComponent returns, so code run inside that call would find them unset.
        var control = new GameObject("LoadingControl");
        var lc = control.AddComponent<LoadingControl>();
        lc._loadingDuration = LoadingDuration;
        lc._targetScene = SceneNames.Home;
        lc._loadingText = pctText;
        lc._loadingFillImage = fill;
    }
}
