/*
 * Builds popups in code as trees of game objects: `Build` makes four of them under one layer, and
 * `Combos` makes the combo list when it is called separately. Each one starts in `Frame`, which
 * creates the backdrop, the scaling wrapper, the card and the ribbon, and returns the panel to
 * fill and the popup component. The builder then adds its content to the panel and stores the
 * buttons, images and texts the popup needs in that component's fields; no click handlers are
 * attached here. Creation order is drawing order among siblings, so moving a block can hide
 * something. The tutorial cards and some artwork start endless tweens as they are built.
 */
using System.Numerics;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Rendering;
using GrooveSquad.Engine.Skeletal;
using GrooveSquad.Engine.Tweening;
using GrooveSquad.Engine.UI;
using GrooveSquad.Game.Cast;
using GrooveSquad.Game.Configs;
using GrooveSquad.Game.UI;
using static GrooveSquad.Scenes.UiKit;

namespace GrooveSquad.Scenes;

/// <summary>
/// The settings, tutorial, unlock-new-mode and coming-soon popups: a cream card with a coloured ribbon over a dim
/// backdrop. Each card shrinks evenly in a window too small for it, and sits higher in a portrait window so the
/// medium rectangle fits below it.
/// </summary>
public static class PopupsBuilder
{
    /// <summary>The ribbon colours; each belongs to one popup only (the smoke run looks for them).</summary>
    public static readonly Color SettingsRibbon = Color.FromHex("#F28A3A");
    public static readonly Color TutorialRibbon = Color.FromHex("#4CB3F0");
    public static readonly Color UnlockRibbon = Color.FromHex("#C76BF0");
    /// <summary>
    /// Also the body colour of the gift box in `ComingSoon`, so a change here recolours both.
    /// </summary>
    public static readonly Color SoonRibbon = Color.FromHex("#6C61BD");
    private static readonly Color Panel = Color.FromHex("#FFF7E8");
    private static readonly Color Row = Color.FromHex("#F3E3C8");
    private static readonly Color Later = Color.FromHex("#9A8FBF");

    /// <summary>Where the settings keep the switches: the preference store (true) or the user record (false, shipped).</summary>
    public static bool SettingsOnlyOnLocal { get; set; }

    /// <summary>Makes the four popups under the popup layer; the scene places them so they start with the game.</summary>
    public static (SettingsPopup, TutorialPopup, PopupUnlockNewMode, ComingSoonPopup) Build(GameObject layer) =>
        (Settings(layer), Tutorial(layer), Unlock(layer), ComingSoon(layer));

    /// <summary>
    /// Shared skeleton of the popups. The type argument picks the component and also names the root
    /// object and the ribbon sprite. The title, ribbon colour and card size are the parts a caller
    /// chooses; content goes into the returned panel, whose centre is the origin for most offsets
    /// used below.
    /// </summary>
    private static (GameObject Root, GameObject Panel, T Popup) Frame<T>(GameObject layer, string title, Color ribbon, Vector2 size) where T : AnimatedPopup, new()
    {
        var root = Stretched(layer, typeof(T).Name);
        root.AddComponent<CanvasGroup>();
        // The dim backdrop takes every touch, so nothing under the popup reacts.
        AddImage(root, null, Ink.WithAlpha(0.6f), raycast: true);
        var popup = root.AddComponent<T>();
        popup._moveDuration = 0.35f;
        // The card and both position markers sit under this one wrapper, so they shrink together
        // and the markers stay in the card's own coordinates. A 900 by 760 card asks for 960 by
        // 910.
        var fit = Stretched(root, "Fit");
        // Room for the card, the ribbon standing out of its top edge and a margin.
        fit.AddComponent<ScaleToFit>().Needed = size + new Vector2(60, 150);

        // Two zero-size markers give the popup its resting places: the centre for landscape, and
        // 140 units above it for portrait. They are siblings of the panel, so their positions can
        // be compared directly with its own.
        var landscape = Child(fit, "LandscapePos");
        landscape.Rect.Place(new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        var portrait = Child(fit, "PortraitPos");
        portrait.Rect.Place(new Vector2(0.5f), new Vector2(0, 140), Vector2.Zero);
        popup._tfLandscapePos = landscape.Rect;
        popup._tfPortraitPos = portrait.Rect;

        // The panel draws nothing itself. It is the rectangle handed to the popup as `_panel`, so
        // whatever moves it carries the shadow, card, ribbon and content along.
        var panel = Child(fit, "Panel");
        panel.Rect.Place(new Vector2(0.5f), Vector2.Zero, size);
        // Children draw over their parent, so the shadow and the card are the panel's first two children.
        var shadow = Stretched(panel, "Shadow");
        // Moving the stretched copy down 14 units leaves a strip of it showing below the card.
        shadow.Rect.AnchoredPosition = new Vector2(0, -14);
        AddImage(shadow, new Sprite("popup/shadow", size, ShapeKind.RoundedRect) { Fill = Ink.WithAlpha(0.35f), CornerRadius = 52 });
        // The card takes touches too, so a press on its empty area lands on the card and not on
        // the backdrop behind it.
        AddImage(Stretched(panel, "Card"), new Sprite("popup/panel", size, ShapeKind.RoundedRect)
        { Fill = Panel, GradientBottom = Color.FromHex("#F6E7CF"), CornerRadius = 52, Outline = Ink, OutlineWidth = 7 }, raycast: true);

        var band = Child(panel, "Ribbon");
        // The ribbon's middle sits on the card's top edge, so half of its 118 units, 59, stands
        // out above and 59 covers the card. Content near the top must start below that. The width
        // follows the card: 900 gives 558.
        band.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0, 0), new Vector2(size.X * 0.62f, 118), new Vector2(0.5f));
        // The fill differs from popup to popup, so the type name goes into the sprite name to keep
        // the ribbons apart.
        AddImage(band, new Sprite("popup/ribbon/" + typeof(T).Name, new Vector2(600, 118), ShapeKind.RoundedRect)
        { Fill = ribbon, CornerRadius = 40, Outline = Ink, OutlineWidth = 7 });
        // The title's colour is worked out from the ribbon's, so a new ribbon colour needs no
        // matching text colour here.
        ShadowedText(band, "Title", title, 62, LabelOn(ribbon), TitleFont, new Vector2(3, -5));
        popup._panel = panel.Rect;
        return (root, panel, popup);
    }

    /// <summary>
    /// Anchoring to the panel's top-right corner lets the same offset serve cards of different
    /// sizes. The popups that use it store it as a second close button beside the labelled one at
    /// the bottom.
    /// </summary>
    private static Button CornerClose(GameObject panel, Vector2 size) =>
        DemoBuilder.ScaledButton(panel, "ButtonClose2", "×", Coral, new Vector2(1, 1), new Vector2(-28, -28), new Vector2(96, 96), 64);

    // ------------------------------------------------------------------ settings

    private static SettingsPopup Settings(GameObject layer)
    {
        var size = new Vector2(900, 760);
        var (_, panel, popup) = Frame<SettingsPopup>(layer, "Settings", SettingsRibbon, size);
        // The switch is copied once, while the popup is being built. Setting `SettingsOnlyOnLocal`
        // afterwards does not change a popup that already exists.
        popup._isOnlyOnLocal = SettingsOnlyOnLocal;
        // The popup receives both pictures of each switch so it can swap them on the row's icon.
        // The rows below are created with the "on" picture, which stays until the popup sets
        // another.
        popup._musicOnSprite = Shapes.SwitchBadge("music", true, Mint, Ink);
        popup._musicOffSprite = Shapes.SwitchBadge("music", false, Mint, Ink);
        popup._soundOnSprite = Shapes.SwitchBadge("sound", true, Sun, Ink);
        popup._soundOffSprite = Shapes.SwitchBadge("sound", false, Sun, Ink);
        popup._vibrateOnSprite = Shapes.SwitchBadge("vibrate", true, Coral, Ink);
        popup._vibrateOffSprite = Shapes.SwitchBadge("vibrate", false, Coral, Ink);
        (popup._musicButton, popup._musicIconImage) = SwitchRow(panel, "Music", "Music", 170, popup._musicOnSprite, SettingsPopup.MusicWhere);
        (popup._soundButton, popup._soundIconImage) = SwitchRow(panel, "Sound", "Sounds", 20, popup._soundOnSprite);
        (popup._vibrateButton, popup._vibrateIconImage) = SwitchRow(panel, "Vibrate", "Vibration", -130, popup._vibrateOnSprite);
        popup._closeButton = DemoBuilder.ScaledButton(panel, "ButtonClose", "Done", Mint, new Vector2(0.5f, 0f), new Vector2(0, 90), new Vector2(320, 110), 52);
        popup._closeButton2 = CornerClose(panel, size);
        popup._privacyButton = DemoBuilder.ScaledButton(panel, "ButtonPrivacy", "Privacy", Sun, new Vector2(0f, 0f), new Vector2(160, 90), new Vector2(220, 90), 40);
        return popup;
    }

    /// <summary>
    /// Makes one settings row and returns the two parts the popup works with: the button, which is
    /// the whole row, and the icon that shows the state. `y` is measured from the panel's centre.
    /// The callers step it by 150 for rows 128 high, which leaves 22 units between them.
    /// </summary>
    private static (Button, Image) SwitchRow(GameObject panel, string name, string label, float y, Sprite on, string? note = null)
    {
        var go = Child(panel, "Row" + name);
        go.Rect.Place(new Vector2(0.5f), new Vector2(0, y), new Vector2(740, 128));
        go.AddComponent<ButtonScale>();
        // The row's background takes the touches, so a press anywhere along the 740 units counts,
        // not just one on the icon.
        AddImage(go, Pill("popup/row", Row, Color.FromHex("#EBD6B4"), 56, 5), raycast: true);
        var iconGo = Child(go, "Icon");
        // The icon is centred 80 units in and is 108 wide, so it ends at 134 and leaves 36 units
        // before the label at 170.
        iconGo.Rect.Place(new Vector2(0, 0.5f), new Vector2(80, 0), new Vector2(108, 108), new Vector2(0.5f));
        var icon = AddImage(iconGo, on);
        var text = Child(go, "Label");
        // The box stretches with the row: it starts 170 units from the left and is 200 narrower
        // than the row, which makes 540 here.
        text.Rect.Set(new Vector2(0, 0), new Vector2(1, 1), new Vector2(0, 0.5f), new Vector2(170, 0), new Vector2(-200, 0));
        AddText(text, label, 50, Ink, TitleFont, TextAnchor.MiddleLeft);
        // Without a note the label keeps the full height and stays centred. Of the settings rows,
        // Music is the one that passes a note.
        if (note != null)
        {
            // The label moves up to make room for a line under it.
            text.Rect.Set(new Vector2(0, 0.42f), new Vector2(1, 1), new Vector2(0, 0.5f), new Vector2(170, 0), new Vector2(-200, 0));
            var noteGo = Child(go, "Note");
            // The note gets the lower 42 percent of the row, about 54 of 128 units, lifted by 4.
            // This share must match the label's lower anchor above, or the two texts overlap or
            // drift apart.
            noteGo.Rect.Set(new Vector2(0, 0), new Vector2(1, 0.42f), new Vector2(0, 0.5f), new Vector2(170, 4), new Vector2(-200, 0));
            var noteText = AddText(noteGo, note, 28, Color.FromHex("#5B4636"), BodyFont, TextAnchor.MiddleLeft);
            // A longer note shrinks from 28 towards 18 to stay within its strip.
            noteText.BestFit = true;
            noteText.MinFontSize = 18;
        }
        var hint = Child(go, "Tap");
        hint.Rect.Place(new Vector2(1, 0.5f), new Vector2(-70, 0), new Vector2(64, 64), new Vector2(0.5f));
        AddImage(hint, Shapes.Hand(Color.FromHex("#FFD9B8"), Ink), Color.White.WithAlpha(0.55f));
        var b = go.AddComponent<Button>();
        // A pressed scale of 1 means no change. The row already carries a `ButtonScale`, so the
        // two do not add up on one object.
        b.PressedScale = 1f;
        return (b, icon);
    }

    // ------------------------------------------------------------------ tutorial

    private static TutorialPopup Tutorial(GameObject layer)
    {
        var size = new Vector2(1080, 940);
        var (_, panel, popup) = Frame<TutorialPopup>(layer, "How to play", TutorialRibbon, size);
        // The four cards hang from one object so that they can be moved and scaled as a block
        // without touching their own positions.
        var grid = Child(panel, "Steps");
        grid.Rect.Place(new Vector2(0.5f), new Vector2(0, 58), new Vector2(980, 700));
        // A little smaller than drawn, to make room for the keys under the cards, clear of the lower cards' hands
        // at the bottom of their swing.
        grid.Rect.LocalScale = new Vector3(0.84f, 0.84f, 1f);
        // Offsets of the card centres from the grid's centre, before scaling. With cards of 470 by
        // 330 they leave 30 units between columns and 14 between rows; a larger card in `Step`
        // needs wider offsets here.
        var cells = new[] { new Vector2(-250, 172), new Vector2(250, 172), new Vector2(-250, -172), new Vector2(250, -172) };
        Step(grid, 1, cells[0], DragStep);
        Step(grid, 2, cells[1], MuteStep);
        Step(grid, 3, cells[2], SoloStep);
        Step(grid, 4, cells[3], RemoveStep);
        var keys = Child(panel, "Keys");
        // After scaling, the lower cards end about 225 units below the panel's centre: (172 + 165)
        // × 0.84 − 58. This box spans 254 to 346 below it, so about 29 units remain for the hands
        // that swing past the cards.
        keys.Rect.Place(new Vector2(0.5f), new Vector2(0, -300), new Vector2(1000, 92));
        var keysText = AddText(keys, TutorialPopup.KeysText, 28, Ink, BodyFont);
        keysText.BestFit = true;
        keysText.MinFontSize = 16;
        popup._closeButton = DemoBuilder.ScaledButton(panel, "ButtonClose", "Got it!", Mint, new Vector2(0.5f, 0f), new Vector2(0, 70), new Vector2(340, 104), 50);
        popup._closeButton2 = CornerClose(panel, size);
        return popup;
    }

    /// <summary>
    /// Builds the frame of one tutorial card and lets `content` draw the picture inside it. The
    /// callback gets a scene object stretched over the cell, and the step methods place most of
    /// their parts from its bottom centre.
    /// </summary>
    private static void Step(GameObject grid, int number, Vector2 pos, Action<GameObject> content)
    {
        var cell = Child(grid, "Step" + number);
        cell.Rect.Place(new Vector2(0.5f), pos, new Vector2(470, 330));
        AddImage(cell, new Sprite("tutorial/cell", new Vector2(470, 330), ShapeKind.RoundedRect)
        { Fill = SkyTop, GradientBottom = SkyBottom, CornerRadius = 36, Outline = Ink, OutlineWidth = 5 });
        var scene = Child(cell, "Scene");
        scene.Rect.Stretch();
        // The content is made before the number badge, so the badge stays on top of whatever the
        // scene draws.
        content(scene);
        var badge = Child(cell, "Number");
        badge.Rect.Place(new Vector2(0, 1), new Vector2(34, -34), new Vector2(64, 64), new Vector2(0.5f));
        AddImage(badge, Disc("tutorial/badge", Sun, 5));
        // The invariant culture keeps the number's format independent of the player's system
        // language.
        AddText(Stretched(badge, "Label"), number.ToString(System.Globalization.CultureInfo.InvariantCulture), 40, Ink, TitleFont);
    }

    /// <summary>
    /// Adds a hand that taps without end. `fingertip` is measured from the parent's bottom centre,
    /// and `delay` holds back the first swing, so hands on different cards need not move in step.
    /// </summary>
    private static GameObject TapHand(GameObject parent, Vector2 fingertip, float delay = 0f)
    {
        var hand = Child(parent, "Hand");
        // The pivot is the fingertip (the picture is drawn finger up, y down): the hand hangs below the point.
        hand.Rect.Place(new Vector2(0.5f, 0f), fingertip, new Vector2(80, 80), new Vector2(0.42f, 0.94f));
        // The swing is applied to this inner object. The outer one keeps its place, so the
        // fingertip position and the tween do not overwrite each other.
        var figure = Stretched(hand, "Figure");
        AddImage(figure, Shapes.Hand(Color.FromHex("#FFD9B8"), Ink));
        var fr = figure.Rect;
        // The figure moves 10 right and 16 down in 0.4 seconds and returns in another 0.4, so a
        // full tap lasts 0.8 seconds.
        Tween.To(() => fr.AnchoredPosition, p => fr.AnchoredPosition = p, new Vector2(10, -16), 0.4f).SetEase(Ease.InOutSine)
            .SetLoops(-1, LoopType.Yoyo).SetDelay(delay).SetTarget(figure);
        return hand;
    }

    /// <summary>
    /// Places an animated character by its feet: the pivot is the bottom centre, so `pos` is the
    /// point it stands on and scaling shrinks it towards the ground. Touches pass through it.
    /// </summary>
    private static SkeletonGraphic Dancer(GameObject parent, string name, string skeleton, Vector2 pos, Vector2 size)
    {
        var go = Child(parent, name);
        go.Rect.Place(new Vector2(0.5f, 0f), pos, size, new Vector2(0.5f, 0f));
        var view = go.AddComponent<SkeletonGraphic>();
        view.RaycastTarget = false;
        view.ReferenceBox = CharacterArt.ReferenceBox;
        view.SkeletonData = ContentAssets.Skeleton(skeleton);
        // The skeletons named by the callers need an animation with this name, since it is the one
        // requested for each of them.
        view.StartingAnimation = "Sound_1";
        return view;
    }

    /// <summary>
    /// Shows a still sprite that stands on `pos` in the same way as `Dancer`, so a picture and a
    /// character given the same position line up. `size` is a box to fit into, as the aspect ratio
    /// is kept.
    /// </summary>
    private static Image Picture(GameObject parent, string name, string sprite, Vector2 anchor, Vector2 pos, Vector2 size, Color? tint = null)
    {
        var go = Child(parent, name);
        go.Rect.Place(anchor, pos, size, new Vector2(0.5f, 0f));
        var img = AddImage(go, ContentAssets.Sprite(sprite), tint);
        img.PreserveAspect = true;
        return img;
    }

    /// <summary>
    /// Here `pos` is the ellipse's centre, unlike the bottom pivot of the figures, so callers stand
    /// a figure a few units higher: 78 over a pedestal at 70 in `MuteStep`. The height is 0.26 of
    /// the width, the same ratio as the 200 by 52 sprite, so the outline is not distorted.
    /// </summary>
    private static void MiniPedestal(GameObject parent, Vector2 pos, float width)
    {
        var p = Child(parent, "Pedestal");
        p.Rect.Place(new Vector2(0.5f, 0f), pos, new Vector2(width, width * 0.26f), new Vector2(0.5f));
        AddImage(p, new Sprite("tutorial/pedestal", new Vector2(200, 52), ShapeKind.Ellipse)
        { Fill = Color.FromHex("#FFE3B5"), GradientBottom = Color.FromHex("#F0B97A"), Outline = Ink, OutlineWidth = 4 });
    }

    private static Button MiniButton(GameObject parent, string label, Color fill, Vector2 pos, Vector2 size)
    {
        var b = MakeButton(parent, "Mini" + label, label, fill, new Vector2(0.5f, 0f), pos, size, 26);
        Inert(b);
        return b;
    }

    /// <summary>A picture of a button: it looks like the stage's and takes no touches.</summary>
    private static void Inert(Button b)
    {
        // Turning interaction off would give the button its disabled tint, so that tint is set to
        // white to keep the normal look.
        b.Interactable = false;
        b.DisabledColor = Color.White;
        var images = new List<Image>();
        // The search covers the images that exist at this moment, so call this after the button is
        // complete; an image added later would keep its own touch setting.
        b.gameObject.GetComponentsInChildren(images);
        foreach (var img in images) img.RaycastTarget = false;
    }

    /// <summary>A sound flies from the palette to an empty spot, carried by the hand.</summary>
    private static void DragStep(GameObject scene)
    {
        MiniPedestal(scene, new Vector2(0, 186), 170);
        var glow = Child(scene, "Glow");
        glow.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, 250), new Vector2(150, 150), new Vector2(0.5f));
        AddImage(glow, new Sprite("tutorial/glow", new Vector2(170), ShapeKind.Ellipse) { Fill = Sun.WithAlpha(0.5f), GradientBottom = Sun.WithAlpha(0.1f) });
        var gr = glow.Rect;
        // One number drives the pulse: the getter reads X, and the setter writes the same value to
        // both axes, so the glow stays round while it swells to 1.12.
        Tween.To(() => gr.LocalScale.X, s => gr.LocalScale = new Vector3(s, s, 1), 1.12f, 0.6f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetTarget(glow);

        var tray = Child(scene, "Palette");
        tray.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, 24), new Vector2(400, 96), new Vector2(0.5f, 0f));
        AddImage(tray, Pill("tutorial/palette", Cream.WithAlpha(0.92f), Color.FromHex("#F2DFC2"), 30, 4));
        string[] icons = ["sprites/theme1/blue_icon", "sprites/theme1/green_icon", "sprites/theme1/pink_icon", "sprites/theme1/sun_icon"];
        // The items sit at -135, -45, 45 and 135. The first is faded to 35 percent because its
        // sound is the one being carried away.
        for (int i = 0; i < icons.Length; i++)
            Picture(tray, "Item" + i, icons[i], new Vector2(0.5f, 0f), new Vector2(-135 + i * 90, 10), new Vector2(76, 76), i == 0 ? Color.White.WithAlpha(0.35f) : null);
        // The path the sound takes.
        var path = new Shapes();
        for (int i = 0; i < 7; i++)
        {
            // Seven dots at 1/8 to 7/8 of the way leave both ends free for the icon and the
            // pedestal.
            float t = (i + 1) / 8f;
            // The sine bends the straight line to the left, most in the middle. For the fourth
            // dot, t is 0.5, the line gives (0.36, 0.42) and the bend moves it to (0.24, 0.42).
            var p = Vector2.Lerp(new Vector2(0.22f, 0.62f), new Vector2(0.5f, 0.22f), t) + new Vector2(-0.12f * MathF.Sin(t * MathF.PI), 0);
            path.Circle(p, 0.014f, Cream.WithAlpha(0.8f), 10);
        }
        var pathGo = Stretched(scene, "Path");
        AddImage(pathGo, path.ToSprite("tutorial/path", new Vector2(470, 360)));

        var carried = Child(scene, "Carried");
        // The start matches the faded first item: x is -135, and y is the tray's 24 plus the
        // item's 10. If the tray or its items move, change this and the reset further down as
        // well.
        carried.Rect.Place(new Vector2(0.5f, 0f), new Vector2(-135, 34), new Vector2(110, 110), new Vector2(0.5f, 0f));
        var icon = AddImage(carried, ContentAssets.Sprite(icons[0]));
        icon.PreserveAspect = true;
        // The hand is a child of the icon, so it travels with it while its own tapping goes on.
        TapHand(carried, new Vector2(30, 40));
        var cr = carried.Rect;
        var seq = Tween.Sequence();
        seq.Append(Tween.To(() => cr.AnchoredPosition, p => cr.AnchoredPosition = p, new Vector2(0, 196), 1.2f).SetEase(Ease.InOutSine));
        seq.AppendInterval(0.6f);
        // The icon jumps back in one step after resting on the pedestal. Without this reset the
        // next round would not start from the palette. One round takes 1.2 + 0.6 + 0.3 = 2.1
        // seconds.
        seq.AppendCallback(() => cr.AnchoredPosition = new Vector2(-135, 34));
        seq.AppendInterval(0.3f);
        seq.SetLoops(-1).SetTarget(carried);
    }

    /// <summary>A tap on Mute stills the character.</summary>
    private static void MuteStep(GameObject scene)
    {
        MiniPedestal(scene, new Vector2(-80, 70), 190);
        // The dancer and the still picture stand on the same spot, and both exist the whole time;
        // muting just exchanges their opacity.
        var dancer = Dancer(scene, "Dancer", "skeletons/theme1/blue", new Vector2(-80, 78), new Vector2(200, 210));
        var still = Picture(scene, "StandBy", "sprites/theme1/blue_standby", new Vector2(0.5f, 0f), new Vector2(-80, 78), new Vector2(210, 210));
        var stillGroup = still.gameObject.AddComponent<CanvasGroup>();
        var danceGroup = dancer.gameObject.AddComponent<CanvasGroup>();
        MiniButton(scene, "Mute", Color.FromHex("#7B8CDE"), new Vector2(130, 140), new Vector2(120, 60));
        var off = Child(scene, "SoundOff");
        off.Rect.Place(new Vector2(0.5f, 0f), new Vector2(130, 250), new Vector2(90, 90), new Vector2(0.5f));
        AddImage(off, Shapes.SwitchBadge("sound", false, Sun, Ink));
        var offGroup = off.AddComponent<CanvasGroup>();
        TapHand(scene, new Vector2(160, 130));
        // Dancing, then still, in turn with the hand's taps.
        Blink(scene, 1.6f, muted =>
        {
            // The three opacities must change together, or the dancer and the still picture would
            // show at once. Each state lasts 1.6 seconds, which is two full taps of the hand.
            danceGroup.Alpha = muted ? 0 : 1;
            stillGroup.Alpha = muted ? 1 : 0;
            offGroup.Alpha = muted ? 1 : 0;
        });
    }

    /// <summary>A tap on Solo leaves only that character heard.</summary>
    private static void SoloStep(GameObject scene)
    {
        // Made first so that it lies behind the characters and pedestals.
        var glow = Child(scene, "Glow");
        glow.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, 118), new Vector2(180, 210), new Vector2(0.5f, 0f));
        AddImage(glow, new Sprite("tutorial/solo/glow", new Vector2(190, 240), ShapeKind.Ellipse) { Fill = Sun.WithAlpha(0.55f), GradientBottom = Sun.WithAlpha(0.1f) });
        // The neighbours are still pictures at 70 percent opacity, which sets them apart from the
        // one dancing in the middle. They come before the middle group, so that group draws over
        // them.
        foreach (var (x, id) in new[] { (-150f, "green"), (150f, "pink") })
        {
            MiniPedestal(scene, new Vector2(x, 132), 130);
            Picture(scene, "StandBy" + id, $"sprites/theme1/{id}_standby", new Vector2(0.5f, 0f), new Vector2(x, 136), new Vector2(150, 150), Color.White.WithAlpha(0.7f));
        }
        MiniPedestal(scene, new Vector2(0, 132), 160);
        Dancer(scene, "Dancer", "skeletons/theme1/sun", new Vector2(0, 138), new Vector2(160, 176));
        MiniButton(scene, "Solo", Sun, new Vector2(0, 72), new Vector2(120, 60));
        var star = Child(scene, "Star");
        star.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, 300), new Vector2(48, 48), new Vector2(0.5f));
        AddImage(star, new Shapes().Star(new Vector2(0.5f), 0.5f, 0.22f, Sun).ToSprite("tutorial/star", new Vector2(60)));
        var sr = star.Rect;
        Tween.To(() => sr.LocalRotation, r => sr.LocalRotation = r, 20f, 0.8f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetTarget(star);
        // The 0.2 second delay shifts this hand against those on the other cards.
        TapHand(scene, new Vector2(34, 64), 0.2f);
    }

    /// <summary>A tap on × sends the character away.</summary>
    private static void RemoveStep(GameObject scene)
    {
        MiniPedestal(scene, new Vector2(-30, 110), 190);
        var dancer = Dancer(scene, "Dancer", "skeletons/theme1/red", new Vector2(-30, 118), new Vector2(200, 210));
        var group = dancer.gameObject.AddComponent<CanvasGroup>();
        // Built with `MakeButton` directly because it needs its own object name and a larger label
        // than `MiniButton` gives. It therefore has to be passed to `Inert` separately.
        var remove = MakeButton(scene, "MiniRemove", "×", Coral, new Vector2(0.5f, 0f), new Vector2(60, 250), new Vector2(64, 64), 40);
        Inert(remove);
        TapHand(scene, new Vector2(74, 234), 0.1f);
        var dr = dancer.Rect;
        Blink(scene, 1.6f, gone =>
        {
            group.Alpha = gone ? 0.15f : 1f;
            // The dancer's pivot is at its feet, so it shrinks towards the pedestal: 210 units of
            // height become 147. It stays faintly visible at 15 percent opacity.
            dr.LocalScale = gone ? new Vector3(0.7f, 0.7f, 1) : Vector3.One;
        });
    }

    /// <summary>Switches a little scene between its two states every <paramref name="period"/> seconds.</summary>
    private static void Blink(GameObject scene, float period, Action<bool> set)
    {
        // Each call has its own flag, kept alive by the callback, so the little scenes switch
        // independently. The first state, false, is applied at once, so nothing waits a period in
        // an undefined look.
        bool on = false;
        set(on);
        var seq = Tween.Sequence();
        seq.AppendInterval(period);
        // The loop holds a single flip, and the flag remembers the state between rounds. A full
        // cycle back to the first state therefore takes two periods, 3.2 seconds for 1.6.
        seq.AppendCallback(() => { on = !on; set(on); });
        seq.SetLoops(-1).SetTarget(scene);
    }

    // ------------------------------------------------------------------ unlock and coming soon

    private static PopupUnlockNewMode Unlock(GameObject layer)
    {
        var size = new Vector2(960, 780);
        var (_, panel, popup) = Frame<PopupUnlockNewMode>(layer, "New mode!", UnlockRibbon, size);
        var art = Child(panel, "Art");
        art.Rect.Place(new Vector2(0.5f), new Vector2(0, 110), new Vector2(520, 330));
        AddImage(art, new Sprite("unlock/frame", new Vector2(520, 330), ShapeKind.RoundedRect) { Fill = Ink, CornerRadius = 34 });
        var thumb = Stretched(art, "Thumb");
        // The size change is the total for both sides, so 11 units of the dark frame show around
        // the thumbnail area.
        thumb.Rect.SizeDelta = new Vector2(-22, -22);
        var img = AddImage(thumb, ContentAssets.Sprite("sprites/thumbs/theme1"));
        img.PreserveAspect = true;
        var sparkles = new Shapes();
        // Each entry is a star's centre and outer radius as fractions of the picture; the inner
        // radius is 0.42 of the outer. The stars sit near the edges, around the artwork.
        foreach (var (x, y, r) in new[] { (0.06f, 0.2f, 0.05f), (0.95f, 0.14f, 0.06f), (0.04f, 0.8f, 0.04f), (0.96f, 0.78f, 0.05f), (0.5f, 0.02f, 0.035f) })
            sparkles.Star(new Vector2(x, y), r, r * 0.42f, Sun);
        var sp = Child(panel, "Sparkles");
        // Above the headline even at the top of its swell.
        sp.Rect.Place(new Vector2(0.5f), new Vector2(0, 124), new Vector2(800, 360));
        AddImage(sp, sparkles.ToSprite("unlock/sparkles", new Vector2(800, 400)));
        var spr = sp.Rect;
        // At 1.05 the 360-unit box reaches 65 units below the panel's centre, and the headline's
        // box starts at 75. A stronger swell or a lower position uses up those 10 units.
        Tween.To(() => spr.LocalScale.X, s => spr.LocalScale = new Vector3(s, s, 1), 1.05f, 0.7f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetTarget(sp);

        var head = Child(panel, "Headline");
        head.Rect.Place(new Vector2(0.5f), new Vector2(0, -110), new Vector2(860, 70));
        AddText(head, "Mix Beat is open!", 56, Ink, TitleFont);
        var body = Child(panel, "Body");
        body.Rect.Place(new Vector2(0.5f), new Vector2(0, -175), new Vector2(820, 60));
        AddText(body, "Put the whole squad on stage and make a song.", 36, Ink.WithAlpha(0.8f), BodyFont);
        popup._btnCancel = DemoBuilder.ScaledButton(panel, "ButtonCancel", "Later", Later, new Vector2(0.5f, 0f), new Vector2(-200, 88), new Vector2(300, 110), 48);
        popup._btnConfirm = DemoBuilder.ScaledButton(panel, "ButtonConfirm", "Let's mix!", Mint, new Vector2(0.5f, 0f), new Vector2(170, 88), new Vector2(380, 120), 52);
        return popup;
    }

    /// <summary>The list of a theme's combos: four rows of icons, a name and a hint.</summary>
    public static CombosPopup Combos(GameObject layer)
    {
        var size = new Vector2(1000, 800);
        var (_, panel, popup) = Frame<CombosPopup>(layer, "Combos", Berry, size);
        // Rows are 124 high and 140 apart, so 16 units separate them. The first begins 120 below
        // the card's top, clear of the ribbon, and the fourth ends at 664. A fifth would end at
        // 804, past the 800-unit card.
        for (int r = 0; r < 4; r++)
        {
            var row = Child(panel, "Row" + r);
            row.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0, -120 - r * 140), new Vector2(900, 124), new Vector2(0.5f, 1f));
            AddImage(row, Pill("combos/row", Cream, Color.FromHex("#F2DFC2"), 30, 4));
            // Icons and texts are created empty, as no theme is known here. The popup reaches them
            // through the row record added at the end of the loop.
            var icons = new Image[4];
            for (int i = 0; i < icons.Length; i++)
            {
                var icon = Child(row, "Icon" + i);
                // The 84-unit icons are 92 apart, which leaves gaps of 8. More than four would run
                // into the name column that starts at 400.
                icon.Rect.Place(new Vector2(0f, 0.5f), new Vector2(62 + i * 92, 0), new Vector2(84, 84));
                icons[i] = AddImage(icon, null);
                icons[i].PreserveAspect = true;
            }
            var name = Child(row, "Name");
            name.Rect.Place(new Vector2(0f, 0.5f), new Vector2(400, 22), new Vector2(480, 56), new Vector2(0f, 0.5f));
            var hint = Child(row, "Hint");
            hint.Rect.Place(new Vector2(0f, 0.5f), new Vector2(400, -28), new Vector2(480, 44), new Vector2(0f, 0.5f));
            var nameText = AddText(name, "", 40, Ink, TitleFont, TextAnchor.MiddleLeft);
            var hintText = AddText(hint, "", 28, Ink.WithAlpha(0.75f), BodyFont, TextAnchor.MiddleLeft);
            nameText.BestFit = hintText.BestFit = true;
            nameText.MinFontSize = hintText.MinFontSize = 16;
            // Rows are added from top to bottom, so an index in `_rows` is also the row's place on
            // the card.
            popup._rows.Add(new CombosPopup.Row { Root = row, Icons = icons, Name = nameText, Hint = hintText });
        }
        // This text is built alongside the rows, and nothing here hides either of them; which one
        // shows is up to the popup.
        var empty = Child(panel, "Empty");
        empty.Rect.Place(new Vector2(0.5f), new Vector2(0, 60), new Vector2(800, 110));
        popup._txtEmpty = AddText(empty, "This theme has no combos yet.", 42, Ink, TitleFont);
        popup._closeButton = DemoBuilder.ScaledButton(panel, "ButtonClose", "OK", Mint, new Vector2(0.5f, 0f), new Vector2(0, 74), new Vector2(300, 100), 48);
        popup._closeButton2 = CornerClose(panel, size);
        return popup;
    }

    private static ComingSoonPopup ComingSoon(GameObject layer)
    {
        var size = new Vector2(900, 640);
        var (_, panel, popup) = Frame<ComingSoonPopup>(layer, "Coming soon", SoonRibbon, size);
        var art = Child(panel, "Art");
        art.Rect.Place(new Vector2(0.5f), new Vector2(0, 90), new Vector2(260, 220));
        var s = new Shapes();
        // The gift is painted in layers: a dark shape, then a smaller coloured one inset by 0.04
        // so that a dark border remains. The lid comes after the box and covers its upper edge,
        // and the yellow band follows both so that it runs across them.
        s.Polygon(Ink, new Vector2(0.06f, 0.36f), new Vector2(0.94f, 0.36f), new Vector2(0.94f, 0.98f), new Vector2(0.06f, 0.98f));
        s.Polygon(SoonRibbon, new Vector2(0.1f, 0.4f), new Vector2(0.9f, 0.4f), new Vector2(0.9f, 0.94f), new Vector2(0.1f, 0.94f));
        s.Polygon(Ink, new Vector2(0.0f, 0.2f), new Vector2(1f, 0.2f), new Vector2(1f, 0.42f), new Vector2(0.0f, 0.42f));
        s.Polygon(Color.FromHex("#A89EEA"), new Vector2(0.04f, 0.24f), new Vector2(0.96f, 0.24f), new Vector2(0.96f, 0.38f), new Vector2(0.04f, 0.38f));
        s.Polygon(Sun, new Vector2(0.43f, 0.24f), new Vector2(0.57f, 0.24f), new Vector2(0.57f, 0.94f), new Vector2(0.43f, 0.94f));
        s.Ellipse(new Vector2(0.38f, 0.14f), new Vector2(0.12f, 0.09f), Sun);
        s.Ellipse(new Vector2(0.62f, 0.14f), new Vector2(0.12f, 0.09f), Sun);
        AddImage(art, s.ToSprite("soon/gift", new Vector2(260, 220)));
        var ar = art.Rect;
        // The gift rocks from its starting angle to 6 and back, 0.5 seconds each way.
        Tween.To(() => ar.LocalRotation, r => ar.LocalRotation = r, 6f, 0.5f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetTarget(art);
        var body = Child(panel, "Body");
        body.Rect.Place(new Vector2(0.5f), new Vector2(0, -90), new Vector2(800, 110));
        AddText(body, "More themes are on their way. Stay tuned!", 42, Ink, TitleFont);
        popup._closeButton = DemoBuilder.ScaledButton(panel, "ButtonClose", "OK", Mint, new Vector2(0.5f, 0f), new Vector2(0, 84), new Vector2(300, 110), 52);
        popup._closeButton2 = CornerClose(panel, size);
        return popup;
    }
}
