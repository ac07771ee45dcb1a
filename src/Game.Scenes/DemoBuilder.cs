/*
 * Builds the solo screen's object tree and fills the fields of one DemoScreen with the parts it
 * works on. Build lays out the title, the corner buttons, the card and the tray; BuildCard and
 * BuildTray then each fill their own half of the fields. Everything that appears only on some
 * event, such as the chosen character, the hint, the now-playing marker and the tutorial hand, is
 * built up front and switched off. The screen is complete only once Build returns, since the
 * tray's fields are set last.
 */
using System.Numerics;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Rendering;
using GrooveSquad.Engine.Skeletal;
using GrooveSquad.Engine.Tweening;
using GrooveSquad.Engine.UI;
using GrooveSquad.Game.Cast;
using GrooveSquad.Game.Configs;
using GrooveSquad.Game.Data.Character;
using GrooveSquad.Game.Monetisation;
using GrooveSquad.Game.Stage.View;
using GrooveSquad.Game.UI;
using static GrooveSquad.Scenes.UiKit;

namespace GrooveSquad.Scenes;

/// <summary>
/// The solo mode: a spotlit card with the one character and its verse ring, and a tray of every sound to try.
/// Side by side in a landscape window, stacked in a portrait one.
/// </summary>
public static class DemoBuilder
{
    /// <summary>The tray's colour and the card's; no other screen uses them (the smoke run looks for them).</summary>
    public static readonly Color Tray = Color.FromHex("#27A8B8");
    /// <summary>
    /// The static colours are shared with the sprites below: Card fills the stage card, Playing the
    /// ring and the marker, and Sky and Lilac are two of the six cell backgrounds.
    /// </summary>
    public static readonly Color Card = Color.FromHex("#CDEFFF");
    public static readonly Color Sky = Color.FromHex("#5EC8F2");
    /// <summary>The verse ring and the now-playing marker: seen only while a sound plays here.</summary>
    public static readonly Color Playing = Color.FromHex("#FF8FB1");
    public static readonly Color Lilac = Color.FromHex("#B69CFF");
    /// <summary>
    /// Used both for the grid's cells and for the item's own rect, so the two agree. The height
    /// holds the 146 square picture with the 34-high name at the bottom, which overlap by 2 units:
    /// 146 + 34 - 178.
    /// </summary>
    public static readonly Vector2 CellSize = new(146, 178);

    /// <summary>The card and the tray stop short of the bottom edge by the banner's room and a margin.</summary>
    private const float Room = AdLayout.BannerRoom + 16;

    /// <param name="idleFigure">The idle figure of the theme the demo leads into, shown before a sound is picked.</param>
    public static DemoScreen Build(GameObject layer, string? idleFigure = null)
    {
        var root = Stretched(layer, "DemoScreen");
        root.AddComponent<CanvasGroup>();
        var screen = root.AddComponent<DemoScreen>();

        var title = Child(root, "Title");
        title.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0, -78), new Vector2(560, 110), new Vector2(0.5f));
        ShadowedText(title, "TitleText", "Solo mode", 80, Cream, TitleFont, new Vector2(4, -6));

        screen._btnHome = ScaledButton(root, "ButtonHome", "Home", Coral, new Vector2(0, 1), new Vector2(120, -78), new Vector2(190, 100), 40);
        screen._btnSetting = ScaledButton(root, "ButtonSetting", "Settings", Sun, new Vector2(1, 1), new Vector2(-120, -78), new Vector2(190, 100), 36);

        // In landscape the card takes the left 42% at full height; in portrait it takes the upper
        // half. The offsets keep 150 clear at the top for the title row. Only a box that touches
        // the bottom edge reserves Room: here that is the landscape one.
        var card = Child(root, "StageCard");
        Orient(card,
            Placement.Box(new Vector2(0, 0), new Vector2(0.42f, 1), new Vector4(40, Room, 16, 150)),
            Placement.Box(new Vector2(0, 0.5f), new Vector2(1, 1), new Vector4(40, 16, 40, 150)));
        BuildCard(card, screen, idleFigure);

        // The tray fills what the card leaves, so the shared edge (0.42 across, or 0.5 up) must
        // change in both places together. It reaches the bottom edge in both orientations and so
        // reserves Room in both. The 16 on each side of the shared edge makes a gap of 32.
        var tray = Child(root, "SoundTray");
        Orient(tray,
            Placement.Box(new Vector2(0.42f, 0), new Vector2(1, 1), new Vector4(16, Room, 40, 150)),
            Placement.Box(new Vector2(0, 0), new Vector2(1, 0.5f), new Vector4(40, Room, 40, 16)));
        BuildTray(tray, screen);
        return screen;
    }

    /// <summary>
    /// Apply is called as soon as both placements are set, so the rect is already placed when the
    /// children are added. Calling it earlier would use placements that had not been given yet.
    /// </summary>
    private static void Orient(GameObject go, Placement landscape, Placement portrait)
    {
        var o = go.AddComponent<OrientationPlacement>();
        o.Landscape = landscape;
        o.Portrait = portrait;
        o.Apply();
    }

    /// <summary>
    /// A game button (the look of <see cref="UiKit.MakeButton"/>) whose press shrinks it through
    /// <see cref="ButtonScale"/>, added before the button so that it takes the press; the button's own bounce is off.
    /// </summary>
    public static Button ScaledButton(GameObject parent, string name, string label, Color fill, Vector2 anchor, Vector2 position, Vector2 size, float fontSize)
    {
        // The root carries a clear image that takes the press, while the visible parts are
        // children. The base comes first and sits 10 units lower, so it shows as a darker lip
        // under the face, at 72% of the face's bottom colour. Corner radii follow the height: a
        // button 120 high gets 120 / 2.4 = 50. Sprite ids are built from the name, so buttons with
        // different looks need different names.
        var go = new GameObject(name, parent);
        go.Rect.Place(anchor, position, size, new Vector2(0.5f));
        go.AddComponent<ButtonScale>();
        AddImage(go, null, Color.Clear, raycast: true);
        var (top, bottom, ink) = ButtonFace(fill);
        var shade = new Color(bottom.R * 0.72f, bottom.G * 0.72f, bottom.B * 0.72f);
        var baseGo = Stretched(go, "Base");
        baseGo.Rect.AnchoredPosition = new Vector2(0, -10);
        AddImage(baseGo, Pill(name + "/base", shade, shade, size.Y / 2.4f));
        var face = AddImage(Stretched(go, "Face"), Pill(name + "/face", top, bottom, size.Y / 2.4f));
        AddText(Stretched(go, "Label"), label, fontSize, ink, TitleFont);
        var b = go.AddComponent<Button>();
        b.TargetGraphic = face;
        b.PressedScale = 1f;
        return b;
    }

    /// <summary>
    /// Builds two alternative views in the same square, Basic and Current, and stores both on the
    /// screen. Basic starts active and Current inactive, so the card opens on the waiting figure.
    /// The counter, the play button and the hint belong to the card itself and do not depend on
    /// which view is shown.
    /// </summary>
    private static void BuildCard(GameObject card, DemoScreen screen, string? idleFigure)
    {
        AddImage(card, new Sprite("demo/card", new Vector2(800, 900), ShapeKind.RoundedRect)
        { Fill = Card, CornerRadius = 44, Outline = Ink, OutlineWidth = 6 });
        // A soft spotlight behind the character.
        var glow = Child(card, "Spot");
        glow.Rect.Set(new Vector2(0.1f, 0.2f), new Vector2(0.9f, 0.95f), new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        AddImage(glow, new Sprite("demo/spot", new Vector2(600), ShapeKind.Ellipse) { Fill = Color.White.WithAlpha(0.55f), GradientBottom = Color.White.WithAlpha(0.05f) });

        // The area is 330 shorter than the card and raised by 25, so it starts 190 above the
        // card's bottom and ends 140 below its top. That clears the play button, whose top is at
        // 165 (100 + 130 / 2), and the counter, whose lower edge is 118 down (70 + 96 / 2). Moving
        // either one means checking these numbers again.
        var area = Child(card, "CharacterArea");
        area.Rect.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2(0, 25), new Vector2(-40, -330));
        var fit = Child(area, "Fit");
        // Both views are laid out in a fixed 560 by 560 square, and ScaleToFit is told that size.
        // Offsets below are therefore in units of this square, not of the card.
        fit.Rect.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(560, 560));
        fit.AddComponent<ScaleToFit>().Needed = new Vector2(560, 560);

        // What shows before a sound is chosen: the theme's stand-in figure, waiting.
        var basic = Child(fit, "Basic");
        basic.Rect.Stretch();
        Pedestal(basic, "demo/pedestal/basic");
        var idleGo = Child(basic, "Idle");
        idleGo.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, 50), new Vector2(360, 400), new Vector2(0.5f, 0f));
        // The figure ignores raycasts, so it takes no presses. Its reference box is the same as
        // the playable character's in Character, which keeps the two to one scale rule.
        var idle = idleGo.AddComponent<SkeletonGraphic>();
        idle.RaycastTarget = false;
        idle.ReferenceBox = CharacterArt.ReferenceBox;
        idle.SkeletonData = ContentAssets.Skeleton(idleFigure);
        idle.StartingAnimation = "idle";
        var ask = Child(basic, "Ask");
        ask.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0, 10), new Vector2(520, 70), new Vector2(0.5f, 1f));
        AddImage(ask, Pill("demo/ask", Cream, null, 35, 5));
        AddText(Stretched(ask, "Label"), "Pick a sound to hear it!", 36, Ink, TitleFont);
        screen._goBasic = basic;

        // The chosen sound: the verse ring, the pedestal and the character, which slides down and back on a change.
        var current = Child(fit, "Current");
        current.Rect.Stretch();
        // The faint track is added before the fill and is drawn under it, so the unplayed part of
        // the ring stays visible. Both use the same size and thickness and must change together to
        // stay aligned.
        var ringHolder = Child(current, "Ring");
        ringHolder.Rect.Place(new Vector2(0.5f), new Vector2(0, 30), new Vector2(520, 520));
        AddImage(Stretched(ringHolder, "Track"), new Sprite("demo/ring/track", new Vector2(520), ShapeKind.Ring) { Fill = Playing.WithAlpha(0.3f), RingThickness = 0.09f });
        var ringGo = Stretched(ringHolder, "Fill");
        var ring = AddImage(ringGo, new Sprite("demo/ring/fill", new Vector2(520), ShapeKind.Ring) { Fill = Playing, RingThickness = 0.09f });
        // The Filled type lets the ring be drawn in part, as a clockwise sweep. The screen
        // receives this image as _imgTime; no fill amount is set here.
        ring.Type = ImageType.Filled;
        ring.FillMethod = FillMethod.Radial360;
        ring.FillOrigin = 2;
        ring.FillClockwise = true;
        // The dot is a child of the fill, so it moves and hides with it. It has no field on the
        // screen.
        var dot = Child(ringGo, "Marker");
        dot.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0, -12), new Vector2(34, 34));
        AddImage(dot, Disc("demo/ring/dot", Cream, 4));
        screen._imgTime = ring;
        Pedestal(current, "demo/pedestal/current");

        // The window is 40 shorter than the square and raised by 20, so its lower edge lies 40
        // above the square's bottom while its top stays level. The pedestal's centre is also at
        // 40, so moving one means moving the other.
        var window = Child(current, "Window");
        // Clipped at the pedestal's middle, so the character sinks into the stage and rises from it.
        window.Rect.Set(new Vector2(0, 0), new Vector2(1, 1), new Vector2(0.5f), new Vector2(0, 20), new Vector2(0, -40));
        window.AddComponent<Mask>();
        // Show, hide and holder share the same anchor and pivot, so one's position can be given
        // straight to another. At the hide position the 420-high holder has its top at -470 + 420
        // = -50, below the window's edge and wholly clipped. A taller holder needs a lower hide
        // position. The holder itself starts at the show position, 12 up.
        var show = Child(window, "ShowPos");
        show.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, 12), new Vector2(10, 10), new Vector2(0.5f, 0f));
        var hide = Child(window, "HidePos");
        hide.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, -470), new Vector2(10, 10), new Vector2(0.5f, 0f));
        var holder = Child(window, "CharacterHolder");
        holder.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, 12), new Vector2(380, 420), new Vector2(0.5f, 0f));
        screen._tfShowPos = show.Rect;
        screen._tfHidePos = hide.Rect;
        screen._tfCharacterHolder = holder.Rect;
        screen._characterController = Character(holder);
        // Switched off only after the character and the ring have been built inside it; the screen
        // keeps the reference it needs to turn it on.
        current.SetActive(false);
        screen._goCurrent = current;

        // The counter of sounds tried.
        var process = Child(card, "Process");
        process.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0, -70), new Vector2(330, 96), new Vector2(0.5f));
        AddImage(process, Pill("demo/process", Coral, Color.FromHex("#E4574A"), 48, 6));
        var note = Child(process, "Note");
        note.Rect.Place(new Vector2(0, 0.5f), new Vector2(62, 0), new Vector2(70, 70), new Vector2(0.5f));
        AddImage(note, Shapes.MusicIcon(true, Cream));
        var count = Child(process, "Count");
        count.Rect.Place(new Vector2(0.5f), new Vector2(36, 0), new Vector2(200, 90), new Vector2(0.5f));
        screen._txtProcess = AddText(count, "0/2", 58, Cream, TitleFont);
        screen._goProcess = process;

        // The way to the stage, and the bubble that says it is not open yet.
        var play = ScaledButton(card, "ButtonPlay", "Mix!", Mint, new Vector2(0.5f, 0f), new Vector2(0, 100), new Vector2(380, 130), 58);
        var playIcon = Child(play.gameObject, "Icon");
        playIcon.Rect.Place(new Vector2(0, 0.5f), new Vector2(80, 4), new Vector2(70, 70), new Vector2(0.5f));
        AddImage(playIcon, Shapes.PlayIcon("demo/play", Cream));
        screen._btnPlay = play;

        // The bubble's lower edge is at 178, just above the play button's top at 165. The tail
        // spans 156 to 186 in the card's units, so it overlaps both the bubble and the button and
        // leaves no gap between them.
        var hint = Child(card, "Hint");
        hint.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, 178), new Vector2(600, 104), new Vector2(0.5f, 0f));
        var tail = Child(hint, "Tail");
        tail.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, -22), new Vector2(44, 30), new Vector2(0.5f, 0f));
        AddImage(tail, new Shapes().Polygon(Ink, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 1)).ToSprite("demo/hint/tail", new Vector2(44, 30)));
        AddImage(hint, Pill("demo/hint", Ink, null, 40, 0));
        AddText(Stretched(hint, "Label"), "Try two different sounds first!", 36, Cream, TitleFont);
        hint.SetActive(false);
        screen._goHint = hint;
    }

    /// <summary>
    /// Used by both views with the same placement, so the stage does not jump when one replaces the
    /// other. The figures stand at nearly the same height too: the idle one at 50, the character at
    /// 40 + 12 = 52.
    /// </summary>
    private static void Pedestal(GameObject parent, string id)
    {
        var p = Child(parent, "Pedestal");
        p.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, 40), new Vector2(400, 90), new Vector2(0.5f));
        AddImage(p, new Sprite(id, new Vector2(400, 90), ShapeKind.Ellipse)
        { Fill = Color.FromHex("#FFE3B5"), GradientBottom = Color.FromHex("#F0B97A"), Outline = Ink, OutlineWidth = 6 });
    }

    /// <summary>
    /// Puts the three controllers on the holder and links them, then gives the animation controller
    /// two things to show: the skeleton view and a stand-by picture. Each has its own canvas group,
    /// so one can be hidden without the other, and the picture starts hidden. Neither gets any
    /// content here: the skeleton data and the sprite have to come from the code that picks a
    /// sound.
    /// </summary>
    private static CharacterController Character(GameObject holder)
    {
        var controller = holder.AddComponent<CharacterController>();
        var anim = holder.AddComponent<CharacterAnimController>();
        var sound = holder.AddComponent<CharacterSoundController>();
        controller._anim = anim;
        controller._sound = sound;
        var viewGo = Stretched(holder, "View");
        viewGo.AddComponent<CanvasGroup>();
        var view = viewGo.AddComponent<SkeletonGraphic>();
        view.RaycastTarget = false;
        view.ReferenceBox = CharacterArt.ReferenceBox;
        anim._skeletonCharacter = view;
        var standByGo = Child(holder, "StandBy");
        standByGo.Rect.Place(new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(380, 380), new Vector2(0.5f, 0f));
        standByGo.AddComponent<CanvasGroup>().Hide();
        var standBy = AddImage(standByGo, null);
        standBy.PreserveAspect = true;
        anim._imgDisableCharacter = standBy;
        return controller;
    }

    private static void BuildTray(GameObject tray, DemoScreen screen)
    {
        AddImage(tray, new Sprite("demo/tray", new Vector2(1000, 900), ShapeKind.RoundedRect)
        { Fill = Tray, CornerRadius = 44, Outline = Ink, OutlineWidth = 6 });
        var head = Child(tray, "Heading");
        head.Rect.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1f), new Vector2(0, -18), new Vector2(-40, 70));
        AddText(head, "Tap a sound", 44, Ink, TitleFont);

        // The viewport leaves 18 at the sides and bottom and 98 at the top, 10 below the heading,
        // which ends at 18 + 70 = 88. Its clear image takes raycasts, so a drag that starts
        // between cells still lands on it, and the mask cuts off the rows that scroll out.
        var viewport = Child(tray, "Viewport");
        viewport.Rect.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2(0, -40), new Vector2(-36, -116));
        AddImage(viewport, null, Color.Clear, raycast: true);
        viewport.AddComponent<Mask>().ShowMaskGraphic = false;
        // Anchored and pivoted at the top, so the list grows downwards as rows are added. The
        // height of 400 is only a start value, since the size fitter sets it from the grid.
        var content = Child(viewport, "Content");
        content.Rect.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0, 400));
        var grid = content.AddComponent<GridLayoutGroup>();
        grid.CellSize = CellSize;
        grid.Spacing = new Vector2(14, 16);
        grid.Padding = new Padding(8, 8, 10, 18);
        grid.ChildAlignment = TextAnchor.UpperCenter;
        // Six columns need 6 × 146 + 5 × 14 = 946 units before padding.
        grid.FixedColumnCount = 6;
        content.AddComponent<GridColumns>();
        content.AddComponent<ContentSizeFitter>().FitHeight = true;
        var scroll = viewport.AddComponent<ScrollRect>();
        scroll.Content = content.Rect;
        scroll.Viewport = viewport.Rect;
        scroll.Horizontal = false;

        // One background per colour, with ids bg0 to bg5 taken from the position in the list. Each
        // runs from a tint 20% nearer white at the top to the plain colour. The item keeps the
        // whole list, so another background can be chosen later.
        var colours = new List<Sprite>();
        foreach (var (c, i) in new[] { Coral, Mint, Sun, Berry, Sky, Lilac }.Select((c, i) => (c, i)))
            colours.Add(new Sprite("demo/item/bg" + i, new Vector2(146), ShapeKind.RoundedRect)
            { Fill = Color.Lerp(c, Color.White, 0.2f), GradientBottom = c, CornerRadius = 34, Outline = Ink, OutlineWidth = 5 });
        screen._cellItem = Item(content, colours);

        // The now-playing marker, moved onto the chosen sound.
        var playing = Child(content, "Playing");
        playing.Rect.Place(new Vector2(1, 1), new Vector2(-20, -20), new Vector2(56, 56), new Vector2(0.5f));
        playing.AddComponent<LayoutElement>().IgnoreLayout = true;
        AddImage(playing, Disc("demo/playing", Playing, 4));
        var bars = Child(playing, "Bars");
        bars.Rect.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(40, 40));
        AddImage(bars, Shapes.Bars(Ink));
        var br = bars.Rect;
        // Squashes the bars to 70% height and back without end, 0.3 seconds each way. The tween is
        // tied to the bars object as its target.
        Tween.To(() => br.LocalScale.Y, s => br.LocalScale = new Vector3(1, s, 1), 0.7f, 0.3f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetTarget(bars);
        playing.SetActive(false);
        screen._tfPlaying = playing.Rect;

        // The hand that shows a first-time player where to tap: it follows the first sound and taps on it.
        var hand = Child(content, "HandTutorial");
        hand.Rect.Place(new Vector2(0, 1), Vector2.Zero, new Vector2(120, 120), new Vector2(0.42f, 0.06f));
        hand.AddComponent<LayoutElement>().IgnoreLayout = true;
        hand.AddComponent<FollowSibling>().Offset = new Vector2(12, -34);
        var figure = Child(hand, "Figure");
        figure.Rect.Stretch();
        AddImage(figure, Shapes.Hand(Color.FromHex("#FFD9B8"), Ink));
        var fr = figure.Rect;
        // Position and scale run for the same 0.45 seconds with the same easing, so the figure
        // shrinks to 90% just as it reaches the far end of its move. Changing one duration alone
        // would pull them out of step.
        Tween.To(() => fr.AnchoredPosition, p => fr.AnchoredPosition = p, new Vector2(14, -22), 0.45f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetTarget(figure);
        Tween.To(() => fr.LocalScale.X, s => fr.LocalScale = new Vector3(s, s, 1), 0.9f, 0.45f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetTarget(fr);
        hand.SetActive(false);
        screen._goHandTutorial = hand;
    }

    /// <summary>
    /// Builds the one sound cell that the screen keeps as _cellItem, with its name empty and its
    /// icon blank. The clear image on the root makes the whole cell take the tap, name included.
    /// </summary>
    private static DemoSoundUIItem Item(GameObject parent, List<Sprite> colours)
    {
        var root = Child(parent, "SoundItem");
        root.Rect.Place(new Vector2(0.5f), Vector2.Zero, CellSize);
        var item = root.AddComponent<DemoSoundUIItem>();
        item._colorList = colours;
        AddImage(root, null, Color.Clear, raycast: true);

        // Added before the background and so drawn behind it. It is 160 wide against 146 and
        // starts 6 higher, so a rim shows all round: 7 at the sides, 6 above and 4 below.
        var selected = Child(root, "Selected");
        selected.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0, 6), new Vector2(160, 156), new Vector2(0.5f, 1f));
        AddImage(selected, new Sprite("demo/item/selected", new Vector2(166), ShapeKind.RoundedRect)
        { Fill = Cream.WithAlpha(0.35f), CornerRadius = 42, Outline = Cream, OutlineWidth = 9 });
        selected.SetActive(false);
        item._goSelected = selected;

        var bg = Child(root, "Background");
        bg.Rect.Place(new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(146, 146), new Vector2(0.5f, 1f));
        item._imgBG = AddImage(bg, colours[0]);
        var icon = Stretched(bg, "Icon");
        // A stretched rect with a size of -22 is inset by 11 on each side, which makes the icon
        // 124 square inside the 146 background.
        icon.Rect.SizeDelta = new Vector2(-22, -22);
        item._imgIcon = AddImage(icon, null);
        item._imgIcon.PreserveAspect = true;

        var name = Child(root, "Name");
        // The name is 160 wide, the cell's 146 plus the grid's spacing of 14, so neighbouring
        // names meet but do not overlap.
        name.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, 0), new Vector2(160, 34), new Vector2(0.5f, 0f));
        item._txtName = AddText(name, "", 25, Ink, TitleFont);
        // A long name ("Retro Orange") shrinks to one line rather than spill over the item below.
        item._txtName.BestFit = true;
        item._txtName.MinFontSize = 16;

        var canPlay = Child(root, "CanPlay");
        canPlay.Rect.Place(new Vector2(1, 1), new Vector2(-20, -20), new Vector2(44, 44), new Vector2(0.5f));
        AddImage(canPlay, Disc("demo/canplay", Cream, 4));
        var tri = Child(canPlay, "Icon");
        tri.Rect.Place(new Vector2(0.5f), new Vector2(2, 0), new Vector2(28, 28));
        AddImage(tri, Shapes.PlayIcon("demo/canplay/icon", Coral));
        item.TFCanPlay = canPlay.Rect;

        var button = root.AddComponent<Button>();
        // The press feedback goes to the background because the root's own image is clear.
        button.TargetGraphic = item._imgBG;
        button.PressedScale = 0.94f;
        item._btnTry = button;
        return item;
    }
}
