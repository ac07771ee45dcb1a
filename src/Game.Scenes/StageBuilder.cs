using System.Numerics;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Rendering;
using GrooveSquad.Engine.Skeletal;
using GrooveSquad.Engine.Tweening;
using GrooveSquad.Engine.UI;
using GrooveSquad.Game.Cast;
using GrooveSquad.Game.Configs;
using GrooveSquad.Game.Data;
using GrooveSquad.Game.Data.Character;
using GrooveSquad.Game.Monetisation;
using GrooveSquad.Game.Stage;
using GrooveSquad.Game.Stage.Palette;
using GrooveSquad.Game.Stage.Slots;
using GrooveSquad.Game.Stage.View;
using static GrooveSquad.Scenes.UiKit;

namespace GrooveSquad.Scenes;

/// <summary>
/// Builds the mixing stage at the 1920×1080 reference: seven slots standing on a stage across the window, the
/// theme's palette in one row below it, the four buttons, the cycle indicator and the theme's decoration. In a
/// portrait window (1080 units wide) the slots stand in three rows and the palette wraps onto a second row.
/// </summary>
public static class StageBuilder
{
    public const int PaletteItems = 19;
    public static readonly Vector2 SlotSize = new(236, 380);
    public const float SlotSpacing = 250f;
    public const float SlotY = 40f;
    public static readonly Vector2 ItemSize = new(90, 90);
    /// <summary>
    /// Height of the stage's centre line above the window's bottom edge. The stage stands on it rather than on the
    /// window's centre, so in a window taller than 16:9 the squad stays near the palette and the sky takes the room.
    /// </summary>
    public const float StageBase = 540f + Room;
    /// <summary>The banner's room under the palette: everything bottom-anchored stands this much higher.</summary>
    private const float Room = AdLayout.BannerRoom;
    private static readonly Vector2 Bottom = new(0.5f, 0f), Centre = new(0.5f);
    public static readonly Vector2 CharacterSize = new(230, 250);

    private static readonly Color Neon = Color.FromHex("#46E6FF");
    private static readonly Color NeonPink = Color.FromHex("#FF4FD8");

    /// <param name="themes">The themes' looks; by default the catalogue's, as a data manager already up holds it.</param>
    public static ScreenInGame Build(GameObject layer, ThemeConfigSO? themes = null)
    {
        if (themes is null && DataManager.HasInstance) themes = DataManager.Instance!.GetConfig<ThemeConfigSO>();
        if (themes is not { Themes.Count: > 0 })
        {
            Log.Error("The stage has no theme to show: the catalogue describes none (catalogue/themes.json)");
            themes = new ThemeConfigSO();
        }
        var looks = themes.Themes.Where(t => t.Theme != ThemeEnum.none).DistinctBy(t => t.Theme).Select(t => new ThemeLook(t)).ToList();
        var root = Stretched(layer, "ScreenInGame");
        root.AddComponent<CanvasGroup>();
        var stage = root.AddComponent<ScreenInGame>();

        var look = new ThemedParts();
        Backdrop(root, stage, look);
        Floor(root, look);
        Speakers(root, look);
        var templates = Slots(root, stage, looks);
        var dragOnTop = Desk(root, stage, templates, look);
        TopBar(root, stage, look);
        Notices(root, stage);
        MixesBuilder.StageControls(root, stage);
        // A character dragged to another slot shows the same picture as a sound dragged from the palette.
        foreach (var template in stage._midiControllerTemplates)
            if (template._characterController?.GetComponent<CharacterDrag>() is { } characterDrag) characterDrag._itemDrag = dragOnTop;
        dragOnTop.gameObject.SetAsLastSibling();
        ThemeDecoration(root, look, looks);
        return stage;
    }

    /// <summary>The parts of the stage whose look the theme changes, gathered while the stage is built.</summary>
    private sealed class ThemedParts
    {
        public GameObject Light = null!;
        public Image Stage1 = null!, Stage2 = null!, Table = null!;
        public readonly List<(Image Top, Image Front)> RowFloors = new();
        public Text Hint = null!;
        public Image?[] Faces = [];
        public Image Speaker1 = null!, Speaker2 = null!;
    }

    private static void Backdrop(GameObject root, ScreenInGame stage, ThemedParts look)
    {
        var bgGo = Stretched(root, "Background");
        stage._imgBG = AddImage(bgGo, Gradient("stage/bg", SkyTop, SkyBottom));
        // The theme's backdrop is a picture: cropped to the window's shape, never stretched.
        stage._imgBG.Envelope = true;

        // The light cone that the night theme switches on, behind everything on stage.
        var light = look.Light = Child(root, "Light");
        light.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0, -40), new Vector2(1500, 900), new Vector2(0.5f, 1f));
        AddImage(light, new Sprite("stage/light", new Vector2(1500, 900), ShapeKind.Ellipse) { Fill = Neon.WithAlpha(0.10f), GradientBottom = NeonPink.WithAlpha(0.02f) });
        light.SetActive(false);

    }

    private static void Floor(GameObject root, ThemedParts look)
    {
        // The stage floor the slots stand on: a front edge and a top.
        var floorBack = Child(root, "Stage2");
        floorBack.Rect.Place(Bottom, new Vector2(0, StageBase - 150), new Vector2(1880, 120), Centre);
        var stage2 = look.Stage2 = AddImage(floorBack, Pill("stage/stage2/t1", Color.FromHex("#B98153"), Color.FromHex("#8E5B34"), 40, 6));
        var floorTop = Child(root, "Stage1");
        floorTop.Rect.Place(Bottom, new Vector2(0, StageBase - 112), new Vector2(1840, 60), Centre);
        var stage1 = look.Stage1 = AddImage(floorTop, Pill("stage/stage1/t1", Color.FromHex("#E7B07A"), Color.FromHex("#CF915A"), 28, 5));
        // Portrait has a floor under each of its three rows: the main floor takes the last row, these two the others.
        var rowFloors = look.RowFloors;
        for (int r = 0; r < PortraitRows.Length - 1; r++)
        {
            var front = Child(root, "Stage2Row" + (r + 1));
            front.Rect.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(600, 120));
            front.Rect.LocalScale = Vector3.Zero;
            var top = Child(root, "Stage1Row" + (r + 1));
            top.Rect.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(560, 60));
            top.Rect.LocalScale = Vector3.Zero;
            rowFloors.Add((AddImage(top, stage1.Sprite), AddImage(front, stage2.Sprite)));
            PortraitFloor(root, top, front, r);
        }
        PortraitFloor(root, floorTop, floorBack, PortraitRows.Length - 1);

    }

    private static void Speakers(GameObject root, ThemedParts look)
    {
        var speaker1 = look.Speaker1 = Speaker(root, "SpeakerLeft", new Vector2(0, 0), new Vector2(70, StageBase + 30));
        var speaker2 = look.Speaker2 = Speaker(root, "SpeakerRight", new Vector2(1, 0), new Vector2(-70, StageBase + 30));
        // Portrait: both speakers stand left of the two short rows, where a drag could not drop anyway.
        Portrait(root, speaker1.gameObject, new Vector2(0.5f), new Vector2(-420, PortraitRows[1].Y), scale: 0.8f);
        Portrait(root, speaker2.gameObject, new Vector2(0.5f), new Vector2(-420, PortraitRows[2].Y), scale: 0.8f);

    }

    /// <summary>One theme's stage colours, read from its record; a colour that does not parse is logged and drawn white.</summary>
    private sealed class ThemeLook
    {
        public readonly ThemeItem Item;
        public readonly Color FloorTop, FloorTopShade, FloorFront, FloorFrontShade, Desk, DeskShade, Hint, Buttons,
            SpeakerLeft, SpeakerRight, Pedestal, PedestalShade, DropText;

        public ThemeLook(ThemeItem item)
        {
            Item = item;
            var s = item.Stage;
            Color C(string value, string field)
            {
                if (Color.TryParseHex(value, out var c)) return c;
                Log.Error($"{item.Theme}: the stage colour {field} '{value}' is not a colour; it is drawn white");
                return Color.White;
            }
            FloorTop = C(s.FloorTop, nameof(s.FloorTop)); FloorTopShade = C(s.FloorTopShade, nameof(s.FloorTopShade));
            FloorFront = C(s.FloorFront, nameof(s.FloorFront)); FloorFrontShade = C(s.FloorFrontShade, nameof(s.FloorFrontShade));
            Desk = C(s.Desk, nameof(s.Desk)); DeskShade = C(s.DeskShade, nameof(s.DeskShade));
            Hint = C(s.Hint, nameof(s.Hint)); Buttons = C(s.Buttons, nameof(s.Buttons));
            SpeakerLeft = C(s.SpeakerLeft, nameof(s.SpeakerLeft)); SpeakerRight = C(s.SpeakerRight, nameof(s.SpeakerRight));
            Pedestal = C(s.Pedestal, nameof(s.Pedestal)); PedestalShade = C(s.PedestalShade, nameof(s.PedestalShade));
            DropText = C(s.DropText, nameof(s.DropText));
        }

        public ThemeEnum Theme => Item.Theme;
        /// <summary>The short key the theme's generated pictures are cached under ("t1", "t2", …).</summary>
        public string Key => "t" + ((int)Item.Theme).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The seven slot anchors and the hidden slot template of each theme; returns the templates' holder.</summary>
    private static GameObject Slots(GameObject root, ScreenInGame stage, List<ThemeLook> looks)
    {
        // Slot anchors across the stage.
        var anchors = Child(root, "SlotAnchors");
        anchors.Rect.Stretch();
        for (int i = 0; i < ScreenInGame.SlotCount; i++)
        {
            var a = Child(anchors, "Anchor" + (i + 1));
            a.Rect.Place(Bottom, new Vector2((i - 3) * SlotSpacing, StageBase + SlotY), SlotSize, Centre);
            Portrait(root, a, new Vector2(0.5f), PortraitSlot(i));
            stage._midiPositions.Add(a.Rect);
        }

        var templates = Child(root, "SlotTemplates");
        templates.SetActive(false);
        foreach (var look in looks) stage._midiControllerTemplates.Add(SlotTemplate(templates, look));

        return templates;
    }

    /// <summary>The desk with the palette and the drag hint; returns the picture a drag carries.</summary>
    private static DragItemOnTop Desk(GameObject root, ScreenInGame stage, GameObject templates, ThemedParts look)
    {
        // The desk holding the palette.
        var table = Child(root, "Table");
        table.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, 14 + Room), new Vector2(1900, 150), new Vector2(0.5f, 0f));
        look.Table = AddImage(table, Pill("stage/table/t1", Cream.WithAlpha(0.92f), Color.FromHex("#F2DFC2"), 36, 6));
        var hint = Child(root, "PaletteHint");
        hint.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, 178 + Room), new Vector2(1400, 40), new Vector2(0.5f, 0f));
        look.Hint = AddText(hint, "Drag a sound onto an empty spot on the stage, or tap it", 30, Cream, BodyFont);
        Portrait(root, table, new Vector2(0.5f, 0f), new Vector2(0, 14 + Room), new Vector2(1040, 2 * ItemSize.Y + 60));
        Portrait(root, hint, new Vector2(0.5f, 0f), new Vector2(0, Room + 14 + 2 * ItemSize.Y + 60 + 14), new Vector2(1000, 40));
        stage._goHint = hint;

        // A grid that fits as many items to a row as the desk is wide: one row across a landscape desk, two on
        // a portrait one.
        var row = Child(table, "Palette");
        row.Rect.Stretch();
        var layout = row.AddComponent<GridLayoutGroup>();
        layout.CellSize = ItemSize;
        layout.Spacing = new Vector2(7, 7);
        layout.Padding = new Padding(10, 10, 0, 0);
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        row.AddComponent<PalettePager>()._stage = stage;
        var dragOnTop = DragPicture(root);
        // Over the palette, so an unlock's confetti flies over the neighbouring items too.
        var bursts = Stretched(root, "UnlockBursts");
        for (int i = 0; i < PaletteItems; i++) stage._soundUIItemList.Add(PaletteItem(row, i, stage, dragOnTop, bursts));
        // The spare template of a palette item; the stage hides it.
        var cell = PaletteItem(templates, -1, stage, dragOnTop, bursts);
        stage._cellItem = cell;
        return dragOnTop;

    }

    private static void TopBar(GameObject root, ScreenInGame stage, ThemedParts look)
    {
        // Top bar: home and reset on the left, the cycle in the middle, tutorial and settings on the right.
        var home = MakeButton(root, "ButtonHome", "Home", Coral, new Vector2(0, 1), new Vector2(120, -78), new Vector2(190, 100), 40);
        var reset = MakeButton(root, "ButtonReset", "Reset", Berry, new Vector2(0, 1), new Vector2(330, -78), new Vector2(190, 100), 40);
        var tutorial = MakeButton(root, "ButtonTutorial", "How to", Mint, new Vector2(1, 1), new Vector2(-330, -78), new Vector2(190, 100), 40);
        var setting = MakeButton(root, "ButtonSetting", "Settings", Sun, new Vector2(1, 1), new Vector2(-120, -78), new Vector2(190, 100), 36);
        stage._btnHome = home; stage._btnReset = reset; stage._btnTutorial = tutorial; stage._btnSetting = setting;
        stage._imgCycle = CycleIndicator(root);
        // Under "How to": the theme's combos, heard and still to find.
        stage._btnCombos = MakeButton(root, "ButtonCombos", "Combos", Sun, new Vector2(1, 1), new Vector2(-330, -190), new Vector2(190, 84), 34);
        // Portrait: the native card takes the right of the second row, and the third row's ends stand over the
        // characters' heads: Combos, a low pill, goes left of its middle, between Copy code and the recording light.
        Portrait(root, stage._btnCombos.gameObject, new Vector2(0.5f, 1), new Vector2(-50, -278), new Vector2(170, 56));
        look.Faces = new[] { home, reset, tutorial, setting }.Select(b => b.TargetGraphic as Image).ToArray();

    }

    private static void Notices(GameObject root, ScreenInGame stage)
    {
        // The native ad in the top bar, between the cycle and the how-to button; in portrait beside Record, Save and
        // Export under the bar (the recording and paused marks move below that row).
        var native = NativeCardBuilder.Build(root, "NativeHolder", new Vector2(440, 104), root.GetComponent<CanvasGroup>());
        native.gameObject.Rect.Place(new Vector2(0.5f, 1f), new Vector2(290, -78), new Vector2(440, 104), new Vector2(0.5f));
        Portrait(root, native.gameObject, new Vector2(1f, 1f), new Vector2(-230, -190), new Vector2(400, 84));
        stage._goNative = native.gameObject;

        stage._goFull = FullNotice(root);
        ComboBanner(root, stage);
        stage._goSoundsLoading = SoundsLoadingNotice(root);

    }

    private static void ThemeDecoration(GameObject root, ThemedParts look, List<ThemeLook> themes)
    {
        // The decoration follows the theme.
        var changer = root.AddComponent<EventChanger>();
        foreach (var t in themes)
            changer._config.Add(new EventChangerConfig
            {
                Theme = t.Theme,
                Event =
                [
                    () => look.Light.SetActive(t.Item.Night),
                    () => look.Stage1.Sprite = Pill("stage/stage1/" + t.Key, t.FloorTop, t.FloorTopShade, 28, 5),
                    () => look.Stage2.Sprite = Pill("stage/stage2/" + t.Key, t.FloorFront, t.FloorFrontShade, 40, 6),
                    () => { foreach (var (top, front) in look.RowFloors) { top.Sprite = look.Stage1.Sprite; front.Sprite = look.Stage2.Sprite; } },
                    () => look.Table.Sprite = Pill("stage/table/" + t.Key, t.Desk, t.DeskShade, 36, 6),
                    () => look.Hint.Color = t.Hint,
                    () => { foreach (var f in look.Faces) if (f != null) f.Color = t.Buttons; },
                    () => { look.Speaker1.Color = t.SpeakerLeft; look.Speaker2.Color = t.SpeakerRight; },
                ],
            });
    }

    /// <summary>
    /// The portrait rows, top to bottom: where the row's slots start and how many it holds. A drop lands 1.5 world
    /// units right of the finger, so a slot whose right edge is that close to the window's left edge cannot be
    /// dragged onto; the rows sit right of centre to keep every slot reachable.
    /// </summary>
    private static readonly (float X, float Y, int Count)[] PortraitRows = [(-190, 530, 3), (-65, 100, 2), (-65, -330, 2)];

    private static Vector2 PortraitSlot(int slot)
    {
        foreach (var (x, y, count) in PortraitRows)
        {
            if (slot < count) return new Vector2(x + slot * SlotSpacing, y);
            slot -= count;
        }
        throw new ArgumentOutOfRangeException(nameof(slot));
    }

    /// <summary>A floor under portrait row <paramref name="r"/>, as wide as the row; set below the slots as in landscape.</summary>
    private static void PortraitFloor(GameObject root, GameObject top, GameObject front, int r)
    {
        var (x, y, count) = PortraitRows[r];
        float centre = x + (count - 1) * SlotSpacing / 2, width = (count - 1) * SlotSpacing + SlotSize.X + 90;
        Portrait(root, top, new Vector2(0.5f), new Vector2(centre, y - 152), new Vector2(width, 60));
        Portrait(root, front, new Vector2(0.5f), new Vector2(centre, y - 190), new Vector2(width + 40, 120));
    }

    private static Image Speaker(GameObject root, string name, Vector2 anchor, Vector2 pos)
    {
        var go = Child(root, name);
        go.Rect.Place(anchor, pos, new Vector2(110, 250), new Vector2(0.5f));
        var box = AddImage(go, new Sprite("stage/speaker", new Vector2(110, 250), ShapeKind.RoundedRect)
        { Fill = Color.FromHex("#4A3B6B"), GradientBottom = Color.FromHex("#2E2447"), CornerRadius = 18, Outline = Ink, OutlineWidth = 5 });
        foreach (var (y, d) in new[] { (62f, 58f), (-40f, 86f) })
        {
            var cone = Child(go, "Cone");
            cone.Rect.Place(new Vector2(0.5f), new Vector2(0, y), new Vector2(d));
            AddImage(cone, Disc("stage/cone" + d, Color.FromHex("#B7A6E0"), 4));
            var r = cone.Rect;
            // Thump on the beat (100 per minute).
            Tween.To(() => r.LocalScale.X, s => r.LocalScale = new Vector3(s, s, 1), 1.12f, 0.3f)
                .SetEase(Ease.OutQuad).SetLoops(-1, LoopType.Yoyo).SetDecorative().SetTarget(cone);
        }
        return box;
    }

    private static Image CycleIndicator(GameObject root)
    {
        var holder = Child(root, "Cycle");
        holder.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0, -82), new Vector2(120, 120), new Vector2(0.5f));
        var back = Stretched(holder, "Track");
        AddImage(back, new Sprite("stage/cycle/track", new Vector2(120), ShapeKind.Ring) { Fill = Cream.WithAlpha(0.35f), RingThickness = 0.3f });
        var ringGo = Stretched(holder, "Fill");
        var ring = AddImage(ringGo, new Sprite("stage/cycle/fill", new Vector2(120), ShapeKind.Ring) { Fill = Sun, RingThickness = 0.3f });
        ring.Type = ImageType.Filled;
        ring.FillMethod = FillMethod.Radial360;
        ring.FillOrigin = 2;
        ring.FillClockwise = true;
        // A marker on the ring shows the turn of the second verse.
        var dot = Child(ringGo, "Marker");
        dot.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0, -9), new Vector2(22, 22));
        AddImage(dot, Disc("stage/cycle/dot", Cream, 3));
        var note = Child(holder, "Note");
        note.Rect.Stretch();
        AddText(note, "♪", 52, Cream, TitleFont);
        return ring;
    }

    /// <summary>What a bonus shows: a glow behind the squad in the combo's colour and its name over the stage.</summary>
    private static void ComboBanner(GameObject root, ScreenInGame stage)
    {
        var glow = Child(root, "ComboGlow");
        glow.Rect.Place(Bottom, new Vector2(0, StageBase - 120), new Vector2(1900, 560), Bottom);
        Portrait(root, glow, new Vector2(0.5f), new Vector2(0, 100), new Vector2(1060, 1500));
        stage._imgComboGlow = AddImage(glow, new Sprite("stage/combo_glow", new Vector2(1900, 560), ShapeKind.Ellipse)
        { Fill = Color.White.WithAlpha(0.45f), GradientBottom = Color.White.WithAlpha(0.05f) });
        // Behind the slots, in front of the backdrop and the floor.
        glow.SetSiblingIndex(root.Children.ToList().FindIndex(c => c.Name == "SlotAnchors"));
        glow.SetActive(false);

        var banner = Child(root, "ComboBanner");
        // Between the stage's front edge and the palette hint, clear of the record and pause marks under the top bar.
        banner.Rect.Place(Bottom, new Vector2(0, 228 + Room), new Vector2(720, 96), Bottom);
        // Portrait: between the first two rows of slots, clear of the controls and the record and pause marks.
        Portrait(root, banner, new Vector2(0.5f, 1f), new Vector2(0, -770), new Vector2(600, 84));
        AddImage(banner, Pill("stage/combo_banner", Sun, Color.FromHex("#F5A623"), 40, 6));
        var text = AddText(Stretched(banner, "Name"), "", 44, Ink, TitleFont);
        text.BestFit = true;
        text.MinFontSize = 20;
        stage._txtComboName = text;
        banner.SetActive(false);
        stage._goComboBanner = banner;
    }

    private static GameObject FullNotice(GameObject root)
    {
        var go = Child(root, "StageFull");
        // Over the palette hint, next to the sounds it answers, clear of the top bar and the characters' buttons;
        // in portrait, where the lowest row's buttons stand just over the desk, a flat pill on the desk's top margin.
        go.Rect.Place(Bottom, new Vector2(0, 172 + Room), new Vector2(1000, 104), Bottom);
        Portrait(root, go, Bottom, new Vector2(0, Room + 14 + 2 * ItemSize.Y + 32), new Vector2(1000, 52));
        AddImage(go, Pill("stage/full", Coral, Color.FromHex("#E4574A"), 30, 5));
        var t = Stretched(go, "Text");
        t.Rect.SizeDelta = new Vector2(-48, -8);
        var text = AddText(t, "The stage is full! Remove someone to add a new sound.", 40, LabelOn(Coral, Color.FromHex("#E4574A")), TitleFont);
        text.BestFit = true;
        text.MinFontSize = 20;
        go.SetActive(false);
        return go;
    }

    private static GameObject SoundsLoadingNotice(GameObject root)
    {
        // In the palette hint's place, which gives way to it.
        var go = Child(root, "SoundsLoading");
        go.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, 172 + Room), new Vector2(640, 52), new Vector2(0.5f, 0f));
        AddImage(go, Pill("stage/soundsloading", Ink.WithAlpha(0.72f), null, 26, 3));
        AddText(Stretched(go, "Text"), "Getting the sounds ready…", 30, Cream, TitleFont);
        go.SetActive(false);
        return go;
    }

    private static DragItemOnTop DragPicture(GameObject root)
    {
        var go = Child(root, "DragItem");
        go.Rect.Place(new Vector2(0.5f), Vector2.Zero, ItemSize * 1.25f);
        var drag = go.AddComponent<DragItemOnTop>();
        drag.ImgItem = AddImage(go, null);
        drag.ImgItem.PreserveAspect = true;
        return drag;
    }

    private static SoundUIItem PaletteItem(GameObject row, int i, ScreenInGame stage, DragItemOnTop drag, GameObject bursts)
    {
        var root = Child(row, "Item" + (i + 1));
        root.Rect.Place(new Vector2(0.5f), Vector2.Zero, ItemSize);
        var item = root.AddComponent<SoundUIItem>();
        AddImage(root, new Sprite("palette/slot", ItemSize, ShapeKind.RoundedRect) { Fill = Color.White.WithAlpha(0.55f), CornerRadius = 22 }, raycast: true);
        item._btnUse = root.AddComponent<Button>();
        item._btnUse.PressedScale = 0.92f;

        var dragGo = Stretched(root, "Drag");
        var draggable = dragGo.AddComponent<SoundUIItemDraggable>();
        draggable._itemDrag = drag;
        draggable._soundUIItem = item;
        draggable._levelController = stage;
        AddImage(dragGo, null, Color.Clear, raycast: true);
        var content = Stretched(dragGo, "Content");
        item._goContent = content;
        var icon = Stretched(content, "Icon");
        item._imgIcon = AddImage(icon, null);
        item._imgIcon.PreserveAspect = true;
        var disabled = Stretched(content, "Disabled");
        item._imgDisabled = AddImage(disabled, null);
        item._imgDisabled.PreserveAspect = true;
        disabled.SetActive(false);

        // The unlock button lies over the whole item, so a locked sound can be neither tapped nor dragged.
        var unlockGo = Stretched(root, "Unlock");
        AddImage(unlockGo, new Sprite("palette/lock", ItemSize, ShapeKind.RoundedRect) { Fill = Ink.WithAlpha(0.78f), CornerRadius = 22 }, raycast: true);
        item._btnUnlock = unlockGo.AddComponent<Button>();
        var badge = Child(unlockGo, "Badge");
        badge.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, 8), new Vector2(78, 30), new Vector2(0.5f, 0f));
        AddImage(badge, Pill("palette/badge", Sun, null, 15, 3));
        AddText(Stretched(badge, "Label"), "Watch", 20, Ink, TitleFont);
        var lockLabel = Child(unlockGo, "Lock");
        lockLabel.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0, -10), new Vector2(80, 44), new Vector2(0.5f, 1f));
        AddText(lockLabel, "Locked", 20, Cream, TitleFont);
        unlockGo.SetActive(false);
        item._burst = UnlockBurstOf(bursts, root);
        return item;
    }

    private static readonly Color[] BurstColors = [Sun, Coral, Mint, Color.FromHex("#4CB3F0"), Cream];

    /// <summary>Confetti over the item, discs and ribbons in the game's colours, for the moment it is unlocked.</summary>
    private static UnlockBurst UnlockBurstOf(GameObject overlay, GameObject item)
    {
        var go = Child(overlay, "UnlockBurst" + item.Name);
        go.Rect.Place(new Vector2(0.5f), Vector2.Zero, ItemSize);
        var burst = go.AddComponent<UnlockBurst>();
        for (int i = 0; i < 12; i++)
        {
            var piece = Child(go, "Piece" + i);
            bool disc = i % 2 == 0;
            var size = disc ? new Vector2(20, 20) : new Vector2(12, 26);
            piece.Rect.Place(new Vector2(0.5f), Vector2.Zero, size);
            piece.Rect.LocalRotation = i * 37f;
            var sprite = disc
                ? new Sprite("palette/burst_disc", size, ShapeKind.Ellipse) { Outline = Ink, OutlineWidth = 2 }
                : new Sprite("palette/burst_ribbon", size, ShapeKind.RoundedRect) { CornerRadius = 4, Outline = Ink, OutlineWidth = 2 };
            burst._pieces.Add(AddImage(piece, sprite, BurstColors[i % BurstColors.Length]));
        }
        burst._popTarget = item.Rect;
        return burst;
    }

    private static MidiController SlotTemplate(GameObject parent, ThemeLook look)
    {
        var theme = look.Theme;
        var root = new GameObject("Slot" + theme, parent);
        root.Rect.Place(new Vector2(0.5f), Vector2.Zero, SlotSize);
        var slot = root.AddComponent<MidiController>();
        slot.Theme = theme;

        var hit = Stretched(root, "Hitbox");
        slot.Hitbox = hit.Rect;
        // A drop spot: no ad view may lie over it.
        hit.AddComponent<AdKeepClear>();

        var mover = Stretched(root, "Mover");
        slot._rtAnimation = mover.Rect;

        var pedestal = Child(mover, "Pedestal");
        pedestal.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, 70), new Vector2(210, 56), new Vector2(0.5f));
        AddImage(pedestal, new Sprite("slot/pedestal/" + theme, new Vector2(210, 56), ShapeKind.Ellipse)
        {
            Fill = look.Pedestal,
            GradientBottom = look.PedestalShade,
            Outline = Ink, OutlineWidth = 5,
        });

        var highlight = Child(mover, "Highlight");
        highlight.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, 190), new Vector2(220, 250), new Vector2(0.5f));
        var sunGlow = new Sprite("slot/glow/sun", new Vector2(220, 250), ShapeKind.Ellipse) { Fill = Sun.WithAlpha(0.55f), GradientBottom = Sun.WithAlpha(0.15f) };
        AddImage(highlight, sunGlow);
        var random = highlight.AddComponent<RandomHighlight>();
        random._highlightList.Add(sunGlow);
        random._highlightList.Add(new Sprite("slot/glow/mint", new Vector2(220, 250), ShapeKind.Ellipse) { Fill = Mint.WithAlpha(0.5f), GradientBottom = Mint.WithAlpha(0.12f) });
        random._highlightList.Add(new Sprite("slot/glow/coral", new Vector2(220, 250), ShapeKind.Ellipse) { Fill = Coral.WithAlpha(0.5f), GradientBottom = Coral.WithAlpha(0.12f) });
        var drop = Child(highlight, "DropHere");
        // Above the middle, where the dragged picture, which sits under the pointer, leaves it readable.
        drop.Rect.Place(new Vector2(0.5f), new Vector2(0, 84), new Vector2(220, 60));
        AddText(drop, "Drop here!", 34, look.DropText, TitleFont);
        slot._goHighlight = highlight;

        var idleGo = Child(mover, "Idle");
        idleGo.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, 80), new Vector2(220, 240), new Vector2(0.5f, 0f));
        var idle = idleGo.AddComponent<SkeletonGraphic>();
        idle.RaycastTarget = false;
        idle.ReferenceBox = CharacterArt.ReferenceBox;
        idle.SkeletonData = ContentAssets.Skeleton(look.Item.IdleFigure);
        idle.StartingAnimation = "idle";
        slot._skeletonIdle = idle;

        var character = Child(mover, "Character");
        character.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, 80), CharacterSize, new Vector2(0.5f, 0f));
        var controller = character.AddComponent<CharacterController>();
        var anim = character.AddComponent<CharacterAnimController>();
        var sound = character.AddComponent<CharacterSoundController>();
        controller._anim = anim;
        controller._sound = sound;
        var viewGo = Stretched(character, "View");
        viewGo.AddComponent<CanvasGroup>();
        var view = viewGo.AddComponent<SkeletonGraphic>();
        view.RaycastTarget = false;
        view.ReferenceBox = CharacterArt.ReferenceBox;
        anim._skeletonCharacter = view;
        // The stand-by picture shows the same square of space as the dancing view, standing on the same ground.
        var standByGo = new GameObject("StandBy", character);
        float side = Math.Min(CharacterSize.X, CharacterSize.Y);
        standByGo.Rect.Place(new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(side, side), new Vector2(0.5f, 0f));
        standByGo.AddComponent<CanvasGroup>().Hide();
        var standBy = AddImage(standByGo, null);
        standBy.PreserveAspect = true;
        anim._imgDisableCharacter = standBy;
        slot._characterController = controller;
        // The larger remove control is the character itself: a tap on it sends it away.
        AddImage(character, null, Color.Clear, raycast: true);
        var removeBig = character.AddComponent<Button>();
        character.AddComponent<CharacterDrag>();
        removeBig.NormalColor = removeBig.HighlightedColor = removeBig.PressedColor = removeBig.DisabledColor = Color.Clear;
        slot._btnRemoveBig = removeBig;

        var muted = Child(mover, "MutedMark");
        // Low enough to clear the record row above the first slots.
        muted.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0, -72), new Vector2(130, 44), new Vector2(0.5f, 1f));
        AddImage(muted, Pill("slot/muted", Color.FromHex("#6B6B80"), null, 22, 4));
        var mutedLabel = AddText(Stretched(muted, "Label"), "Muted", 26, Cream, TitleFont);
        Mark(muted, mutedLabel, Shapes.MutedMark(Cream), "Muted", "Muted", 34);
        slot._goMuteActive = muted;
        var solo = Child(mover, "SoloMark");
        solo.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0, -72), new Vector2(130, 44), new Vector2(0.5f, 1f));
        AddImage(solo, Pill("slot/solo", Sun, null, 22, 4));
        var soloLabel = AddText(Stretched(solo, "Label"), "Solo", 26, Ink, TitleFont);
        Mark(solo, soloLabel, Shapes.SoloMark(Ink), "Solo", "Solo", 34);
        slot._goSoloActive = solo;

        // The controls: one row under the pedestal.
        var buttons = Stretched(mover, "Buttons");
        var row = Child(buttons, "Row");
        row.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, 18), new Vector2(230, 56), new Vector2(0.5f, 0f));
        slot._btnMute = MakeButton(row, "Mute", "Mute", Color.FromHex("#7B8CDE"), new Vector2(0.5f), new Vector2(-78, 0), new Vector2(80, 52), 24);
        slot._btnSolo = MakeButton(row, "Solo", "Solo", Sun, new Vector2(0.5f), new Vector2(8, 0), new Vector2(80, 52), 24);
        slot._btnRemove = MakeButton(row, "Remove", "×", Coral, new Vector2(0.5f), new Vector2(84, 0), new Vector2(56, 52), 34);
        slot._goMuteOn = PressedLook(slot._btnMute, "slot/mute_on", Color.FromHex("#2F3659"), "Mute", "Muted", Shapes.MutedMark(Cream));
        slot._goSoloOn = PressedLook(slot._btnSolo, "slot/solo_on", Color.FromHex("#8A4B00"), "Solo", "Solo", Shapes.SoloMark(Cream));
        slot._goMuteLabel = slot._btnMute.gameObject.Children.First(c => c.Name == "Label");
        slot._goSoloLabel = slot._btnSolo.gameObject.Children.First(c => c.Name == "Label");
        slot._goButtons = buttons;
        return slot;
    }

    /// <summary>
    /// The switched-on look of a slot's Mute or Solo button: its face pressed down onto the base, dark, with a light
    /// rim, so the button itself says whether it is on. Shown by the slot while its state is on.
    /// </summary>
    private static GameObject PressedLook(Button button, string id, Color fill, string label, string markedLabel, Sprite shape)
    {
        var size = button.Rect.SizeDelta;
        var on = Stretched(button.gameObject, "On");
        on.Rect.AnchoredPosition = new Vector2(0, -7);
        AddImage(on, new Sprite(id, new Vector2(400, 120), ShapeKind.RoundedRect)
        {
            Fill = fill, CornerRadius = size.Y / 2.4f, Outline = Cream, OutlineWidth = 4,
        });
        var text = AddText(Stretched(on, "Label"), label, 24, Cream, TitleFont);
        // One word on one line: it shrinks to fit beside the mark's shape rather than break.
        text.BestFit = true;
        text.Wrap = false;
        text.MinFontSize = 14;
        Mark(on, text, shape, label, markedLabel, 24);
        on.SetActive(false);
        return on;
    }

    /// <summary>
    /// The state-marks setting's shape at the mark's left, <paramref name="side"/> units square, and the word the
    /// mark says with it.
    /// </summary>
    private static void Mark(GameObject mark, Text label, Sprite shape, string plain, string marked, float side)
    {
        var go = Child(mark, "Shape");
        go.Rect.Place(new Vector2(0, 0.5f), new Vector2(6 + side / 2, 0), new Vector2(side, side), new Vector2(0.5f));
        AddImage(go, shape).PreserveAspect = true;
        go.SetActive(false);
        var component = mark.AddComponent<StateMark>();
        component._shape = go;
        component._label = label;
        component._plainWord = plain;
        component._markedWord = marked;
        component._inset = side + 4;
    }
}
