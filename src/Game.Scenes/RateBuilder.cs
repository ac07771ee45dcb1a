/*
 * Builds in code the object trees of two star-rating interfaces and hands their parts to the
 * components that run them. RegisterRateUsPopup only stores RateUsTemplate under a name, so that
 * tree is made when the template is asked for, while BuildSheet builds its tree at once and
 * returns the RateManager that drives it. Both draw their stars with Star, in a silver and a gold
 * version. The popup's buttons are handed over without click handlers, whereas the sheet's stars
 * and green submit button are wired here. Both trees are returned with no star lit.
 */
using System.Numerics;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Rendering;
using GrooveSquad.Engine.UI;
using GrooveSquad.Game.KD.Rate;
using GrooveSquad.Game.Platform;
using GrooveSquad.Game.UI;
using static GrooveSquad.Scenes.UiKit;

namespace GrooveSquad.Scenes;

/// <summary>The rate-us popup's template and the rating sheet.</summary>
public static class RateBuilder
{
    /// <summary>
    /// Sizes the popup's arrays and bounds both star loops. The x offsets there use (i - 2), the
    /// middle index of five, so another count would need those formulas changed to stay centred.
    /// </summary>
    public const int Stars = 5;
    private static readonly Color Silver = Color.FromHex("#C9C3D9");

    /// <summary>A five-pointed star filling its box, point up.</summary>
    public static Sprite Star(string id, Color fill)
    {
        // Eleven points: the centre at index 0, then ten around the rim. Ten triangles share the
        // centre, which gives the 30 indices.
        var pos = new Vector2[11];
        var col = new Color[11];
        var idx = new int[30];
        pos[0] = new Vector2(0.5f, 0.54f);
        col[0] = fill;
        for (int i = 0; i < 10; i++)
        {
            // Starts at -90 degrees and steps by 36. Y grows downwards in the mesh's 0 to 1 box,
            // so i = 0 lands at (0.5, 0.04), the top tip.
            float a = -MathF.PI / 2 + i * MathF.PI / 5;
            // Even points are the outer tips, odd ones the notches between them. The lowest tips
            // reach y of about 0.94, so a centre at 0.54 rather than 0.5 leaves nearly equal gaps
            // above and below.
            float r = i % 2 == 0 ? 0.5f : 0.21f;
            pos[i + 1] = new Vector2(0.5f + MathF.Cos(a) * r, 0.54f + MathF.Sin(a) * r);
            col[i + 1] = fill;
            // One triangle from the centre to this rim point and the next. The modulo closes the
            // shape: i = 9 gives 0, 10, 1, back to the first tip.
            idx[i * 3] = 0; idx[i * 3 + 1] = i + 1; idx[i * 3 + 2] = (i + 1) % 10 + 1;
        }
        return new Sprite(id, new Vector2(120, 120), ShapeKind.Mesh) { Mesh = new VectorMesh(pos, col, idx) };
    }

    public static void RegisterRateUsPopup(string root) =>
        Assets.RegisterTemplate(root + nameof(RateUsPopup), RateUsTemplate);

    private static GameObject RateUsTemplate()
    {
        var root = GameObject.CreateTemplate(nameof(RateUsPopup));
        root.Rect.Stretch();
        root.AddComponent<CanvasGroup>();
        AddImage(root, null, Ink.WithAlpha(0.55f), raycast: true);
        var popup = root.AddComponent<RateUsPopup>();
        popup._reviewClient = root.AddComponent<ReviewClient>();

        // Beside the medium rectangle: above it in portrait, right of it otherwise.
        var portrait = Child(root, "PortraitPos");
        portrait.Rect.Place(new Vector2(0.5f), new Vector2(0, 230), new Vector2(10, 10));
        var landscape = Child(root, "LandscapePos");
        landscape.Rect.Place(new Vector2(0.5f), new Vector2(260, 0), new Vector2(10, 10));
        // Both markers are empty objects of which only the rects are passed on; the panel itself
        // starts in the centre.
        popup._tfPortraitPos = portrait.Rect;
        popup._tfLandscapePos = landscape.Rect;

        var panel = Child(root, "Panel");
        panel.Rect.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(1000, 620));
        AddImage(panel, Pill("popup/panel", Cream, Color.FromHex("#F3E3C8"), 48, 8), raycast: true);
        popup._panel = panel.Rect;
        var title = Child(panel, "Title");
        title.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0, -80), new Vector2(900, 100), new Vector2(0.5f));
        AddText(title, "Enjoying the squad?", 70, Ink, TitleFont);
        var body = Child(panel, "Body");
        body.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0, -165), new Vector2(900, 60), new Vector2(0.5f));
        AddText(body, "Tap a star to tell us how you like it", 38, Ink, BodyFont);

        // One sprite of each colour serves all five images, so lighting a star means swapping its
        // image's sprite. All start silver below.
        popup._goldStar = Star("rate/star_gold", Sun);
        popup._silverStar = Star("rate/star_silver", Silver);
        // The two arrays run in parallel: index i holds the button and the image of the same star,
        // counted from 0 at the left.
        popup._btnArray = new Button[Stars];
        popup._imgArray = new Image[Stars];
        for (int i = 0; i < Stars; i++)
        {
            var star = Child(panel, "Star" + i);
            star.Rect.Place(new Vector2(0.5f), new Vector2((i - 2) * 150, 20), new Vector2(130, 130));
            popup._imgArray[i] = AddImage(star, popup._silverStar, raycast: true);
            var b = star.AddComponent<Button>();
            b.TargetGraphic = popup._imgArray[i];
            popup._btnArray[i] = b;
        }
        popup._btnRate = MakeButton(panel, "ButtonRate", "Rate", Mint, new Vector2(0.5f, 0f), new Vector2(200, 100), new Vector2(340, 120), 52);
        popup._btnNoThanks = MakeButton(panel, "ButtonNoThanks", "No, thanks", Coral, new Vector2(0.5f, 0f), new Vector2(-200, 100), new Vector2(340, 120), 44);
        return root;
    }

    /// <summary>The sheet, on a canvas of its own above the screens and popups, put away until it opens.</summary>
    public static RateManager BuildSheet()
    {
        var canvasComponent = MakeCanvas("RateCanvas", order: 50);
        var canvasGo = canvasComponent.gameObject;
        var rootGo = Stretched(canvasGo, "RateSheet");
        var group = rootGo.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        group.BlocksRaycasts = false;
        // The manager sits on the canvas object, while the group it receives belongs to the child
        // that holds the backdrop and the container.
        var sheet = canvasGo.AddComponent<RateManager>();
        sheet.canvas = canvasComponent;
        sheet.canvasGroup = group;

        var backdrop = Stretched(rootGo, "Backdrop");
        var dim = Ink.WithAlpha(0.55f);
        AddImage(backdrop, null, dim, raycast: true);
        // The button tints its image: keep every state the dim colour, and the backdrop still when pressed.
        sheet.btnBackdrop = backdrop.AddComponent<Button>();
        sheet.btnBackdrop.NormalColor = sheet.btnBackdrop.HighlightedColor = sheet.btnBackdrop.PressedColor = sheet.btnBackdrop.DisabledColor = dim;
        sheet.btnBackdrop.PressedScale = 1f;

        var container = Child(rootGo, "Container");
        container.Rect.Place(new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(1500, 700), new Vector2(0.5f, 0f));
        AddImage(container, Pill("rate/sheet", Cream, Color.FromHex("#F3E3C8"), 60, 8), raycast: true);
        sheet.container = container.Rect;
        sheet.panelHeight = 760f;

        var title = Child(container, "Title");
        title.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0, -90), new Vector2(1300, 110), new Vector2(0.5f));
        AddText(title, "How do you like Groove Squad?", 64, Ink, TitleFont).ScalesWithTextSize = false;
        sheet.titleObject = title;

        var top = Child(container, "TopPoint");
        top.Rect.Place(new Vector2(0.5f), new Vector2(0, 230), new Vector2(10, 10));
        sheet.topPoint = top.Rect;

        var row = Child(container, "StarRow");
        row.Rect.Place(new Vector2(0.5f), new Vector2(0, 60), new Vector2(900, 150));
        sheet.starRow = row.Rect;
        // Unlike the popup, the sheet swaps no sprites: each star keeps its silver image and has a
        // gold child over it that is switched on or off.
        var silver = Star("rate/sheet_star_off", Silver);
        var gold = Star("rate/sheet_star_on", Sun);
        for (int i = 0; i < Stars; i++)
        {
            var star = Child(row, "Star" + i);
            star.Rect.Place(new Vector2(0.5f), new Vector2((i - 2) * 175, 0), new Vector2(150, 150));
            var img = AddImage(star, silver, raycast: true);
            var on = Stretched(star, "On");
            AddImage(on, gold);
            on.SetActive(false);
            // Added from left to right, so the position in starsOn equals the value that the
            // star's click passes.
            sheet.starsOn.Add(on);
            var b = star.AddComponent<Button>();
            b.TargetGraphic = img;
            // A for loop has a single i shared by every lambda. Without this copy each star would
            // report 5, the value of i after the loop, instead of its own 0 to 4.
            int value = i;
            b.OnClick.AddListener(() => sheet.OnStarClick(value));
            star.AddComponent<GrooveSquad.Game.KD.Rate.ButtonScale>();
        }

        var feedback = Child(container, "Feedback");
        feedback.Rect.Place(new Vector2(0.5f), new Vector2(0, -130), new Vector2(1300, 320));
        var ask = Child(feedback, "Ask");
        ask.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0, -40), new Vector2(1250, 110), new Vector2(0.5f));
        AddText(ask, "Thanks! We read every rating and keep making the squad better.", 40, Ink, BodyFont);
        // Feedback stays active but is scaled to nothing, so it is the scale that must be raised
        // to show it.
        feedback.Rect.LocalScale = Vector3.Zero;
        sheet.feedbackObj = feedback;

        // The submit control: grey until a star is chosen, then green; it thanks the player and closes the sheet.
        var gray = MakeButton(container, "SubmitGray", "Submit", Silver, new Vector2(0.5f, 0f), new Vector2(0, 95), new Vector2(380, 120), 50);
        gray.Interactable = false;
        sheet.objSubmitGray = gray.gameObject;
        // Same anchor, offset and size as the grey one, so switching between the two objects looks
        // like one button changing colour.
        var green = MakeButton(container, "SubmitGreen", "Submit", Mint, new Vector2(0.5f, 0f), new Vector2(0, 95), new Vector2(380, 120), 50);
        green.gameObject.AddComponent<GrooveSquad.Game.KD.Rate.ButtonScale>();
        green.OnClick.AddListener(() =>
        {
            Toast.Show("Thanks for your rating!");
            sheet.HidePopup();
        });
        green.gameObject.SetActive(false);
        sheet.objSubmitGreen = green.gameObject;

        // The container hangs from its bottom edge and is 700 tall, so at -760 its top lies 60
        // units below the canvas's lower edge.
        container.Rect.AnchoredPosition = new Vector2(0, -sheet.panelHeight);
        // The sheet is put away in several ways at once: canvas off, group transparent and not
        // blocking touches, container below the edge. Opening it has to undo all of them.
        canvasComponent.Enabled = false;
        return sheet;
    }
}
