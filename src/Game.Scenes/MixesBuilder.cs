/*
 * Builds the object trees for keeping mixes and stores their buttons, texts and marks in the
 * fields of the components that run them; no click handler is attached here. StageControls and
 * Screen build straight into the object they are given, while the two popups are registered as
 * templates by RegisterPopups and both start from the frame that Popup makes. Screen fills its
 * list through Row, which adds the mix buttons to a plain ListRow, and closes with PageRow.
 * Positions are worked out by hand against their neighbours, so a changed width or offset usually
 * means moving the pieces beside it, in the portrait placement too.
 */
using System.Numerics;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Rendering;
using GrooveSquad.Engine.UI;
using GrooveSquad.Game.Mixes;
using GrooveSquad.Game.Stage;
using GrooveSquad.Game.Stage.View;
using GrooveSquad.Game.UI;
using static GrooveSquad.Scenes.UiKit;

namespace GrooveSquad.Scenes;

/// <summary>
/// The pieces that keep a mix: the stage's record, save and export row (under the top bar, on the left, in both
/// orientations), the recording light and the file notice; the name and export popups; the "My mixes" screen.
/// </summary>
public static class MixesBuilder
{
    private static readonly Color Rec = Color.FromHex("#E5484D");
    private static readonly Color Sky = Color.FromHex("#4CB3F0");

    /// <summary>
    /// Adds the controls component to the given root and hangs every piece under that same root,
    /// then returns the component with its fields filled. The stage reference is only stored here.
    /// </summary>
    public static StageMixControls StageControls(GameObject root, ScreenInGame stage)
    {
        var controls = root.AddComponent<StageMixControls>();
        controls._stage = stage;
        var top = new Vector2(0, 1);
        // The four buttons of this row are 190 wide and their centres 210 apart (120, 330, 540,
        // 750), which leaves gaps of 20. A wider button or a fifth one has to be checked against
        // the paused sign and the recording light, which share the row at the same height.
        controls._btnRecord = MakeButton(root, "ButtonRecord", "Record", Rec, top, new Vector2(120, -190), new Vector2(190, 84), 34);
        // The label is kept apart so that the controls can change the button's words. It is found
        // by the child name "Label", which MakeButton has to go on using: First throws when no
        // child matches, so a renamed label stops the scene from being built.
        controls._txtRecord = controls._btnRecord.gameObject.Children.First(c => c.Name == "Label").GetComponent<Text>();
        controls._btnSave = MakeButton(root, "ButtonSave", "Save", Sky, top, new Vector2(330, -190), new Vector2(190, 84), 34);
        controls._btnExport = MakeButton(root, "ButtonExport", "Export", Mint, top, new Vector2(540, -190), new Vector2(190, 84), 34);
        controls._btnCopyCode = MakeButton(root, "ButtonCopyCode", "Copy code", Sun, top, new Vector2(750, -190), new Vector2(190, 84), 30);
        // In portrait the native card stands beside Export: Copy code goes under Record, left of the recording light.
        Portrait(root, controls._btnCopyCode.gameObject, top, new Vector2(120, -290), new Vector2(190, 84));

        var rec = Child(root, "Recording");
        // Beside the buttons, clear of the paused sign in the middle.
        rec.Rect.Place(top, new Vector2(1270, -190), new Vector2(380, 60), new Vector2(0.5f));
        AddImage(rec, Pill("mix/recording", Ink.WithAlpha(0.8f), null, 30, 3));
        var light = Child(rec, "Light");
        light.Rect.Place(new Vector2(0f, 0.5f), new Vector2(34, 0), new Vector2(26, 26));
        AddImage(light, Disc("mix/light", Rec, 0));
        var recText = Child(rec, "Text");
        // Stretched over the pill, 60 narrower and moved 22 to the right: in the 380 wide pill the
        // text runs from 52 to 372, which leaves the left end to the light. The inset is relative,
        // so in the 300 wide portrait pill it runs from 52 to 292.
        recText.Rect.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2(22, 0), new Vector2(-60, 0));
        controls._txtRecording = AddText(recText, "REC", 26, Color.FromHex("#FF8A8E"), TitleFont);
        controls._txtRecording.BestFit = true;
        controls._goRecording = rec;
        // Right of centre in portrait: Copy code and Combos take the row's left.
        Portrait(root, rec, new Vector2(0.5f, 1f), new Vector2(190, -290), new Vector2(300, 60));

        var paused = Child(root, "Paused");
        // Centred on the canvas while the recording light is measured from the left edge. On a
        // canvas 1920 wide the sign covers 850 to 1070, between Copy code, which ends at 845, and
        // the light's pill, which begins at 1080.
        paused.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0, -190), new Vector2(220, 60), new Vector2(0.5f));
        AddImage(paused, Pill("mix/paused", Ink.WithAlpha(0.8f), null, 30, 3));
        AddText(Stretched(paused, "Text"), "Paused", 28, Cream, TitleFont);
        controls._goPaused = paused;
        Portrait(root, paused, new Vector2(0.5f, 1f), new Vector2(150, -290), new Vector2(220, 60));

        // Over the middle of the stage for a few seconds, with its own close button.
        var notice = Child(root, "MixNotice");
        notice.Rect.Place(new Vector2(0.5f), new Vector2(0, 220), new Vector2(1040, 220));
        AddImage(notice, Pill("mix/notice", Cream, Color.FromHex("#F3E3C8"), 40, 6), raycast: true);
        var text = Child(notice, "Text");
        // Between the card's top and its buttons.
        text.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0, -18), new Vector2(960, 104));
        controls._txtNotice = AddText(text, "", 28, Ink, BodyFont);
        // A notice can be of any length, so its text shrinks to fit the box, down to size 16,
        // instead of running over the buttons.
        controls._txtNotice.BestFit = true;
        controls._txtNotice.MinFontSize = 16;
        // The two buttons differ in width, so their offsets differ too: this one covers -240 to 20
        // around the card's centre and OK covers 40 to 200, with 20 between them.
        controls._btnOpenFolder = MakeButton(notice, "ButtonOpenFolder", "Open folder", Sky, new Vector2(0.5f, 0f), new Vector2(-110, 46), new Vector2(260, 64), 28);
        controls._btnCloseNotice = MakeButton(notice, "ButtonCloseNotice", "OK", Mint, new Vector2(0.5f, 0f), new Vector2(120, 46), new Vector2(160, 64), 28);
        controls._goNotice = notice;
        return controls;
    }

    public static void RegisterPopups(string root)
    {
        // The builder methods are handed over, not called, so no popup exists yet. Each key is the
        // root followed by the popup's class name, so the root has to match the one used when a
        // popup is asked for, and renaming a class changes its key.
        Assets.RegisterTemplate(root + nameof(MixNamePopup), NamePopup);
        Assets.RegisterTemplate(root + nameof(ExportMixPopup), ExportPopup);
    }

    /// <summary>
    /// The frame both popups share: backdrop, panel, title and the Cancel button, with the base
    /// class's panel and close fields filled. The caller adds its own contents to the returned
    /// panel and fills the fields that belong to T. The root is named after T, the same name that
    /// ends its template key.
    /// </summary>
    private static (GameObject Root, GameObject Panel, T Popup) Popup<T>(string title, Vector2 size) where T : AnimatedPopup, new()
    {
        var root = GameObject.CreateTemplate(typeof(T).Name);
        root.Rect.Stretch();
        root.AddComponent<CanvasGroup>();
        // The dim backdrop takes every touch, so nothing under the popup reacts.
        AddImage(root, null, Ink.WithAlpha(0.55f), raycast: true);
        var popup = root.AddComponent<T>();
        var panel = new GameObject("Panel", root);
        panel.Rect.Place(new Vector2(0.5f), Vector2.Zero, size);
        // The panel takes touches as well, so a press between its controls lands on the panel and
        // not on the backdrop behind it.
        AddImage(panel, Pill("popup/panel", Cream, Color.FromHex("#F3E3C8"), 48, 8), raycast: true);
        var titleGo = new GameObject("Title", panel);
        titleGo.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0, -70), new Vector2(size.X - 100, 90), new Vector2(0.5f));
        AddText(titleGo, title, 60, Ink, TitleFont);
        popup._panel = panel.Rect;
        // Set 170 left of centre to pair with the confirming button each caller puts 170 to the
        // right. Both are 280 wide, so 60 stays free between them.
        popup._btnClose = MakeButton(panel, "ButtonClose", "Cancel", Coral, new Vector2(0.5f, 0f), new Vector2(-170, 80), new Vector2(280, 100), 42);
        return (root, panel, popup);
    }

    private static GameObject NamePopup()
    {
        var (root, panel, popup) = Popup<MixNamePopup>("Save this mix", new Vector2(980, 520));
        // The shared frame returns no title text, so it is looked up by the name Popup gave it;
        // the two names have to stay the same.
        popup._txtTitle = panel.Children.First(c => c.Name == "Title").GetComponent<Text>();

        var field = Child(panel, "NameField");
        field.Rect.Place(new Vector2(0.5f), new Vector2(0, 50), new Vector2(820, 100));
        AddImage(field, new Sprite("mix/field", new Vector2(820, 100), ShapeKind.RoundedRect)
        { Fill = Color.White, CornerRadius = 24, Outline = Ink, OutlineWidth = 5 }, raycast: true);
        var textGo = Child(field, "Text");
        // The -60 leaves 30 free at either end of the 820 wide field. The placeholder below uses
        // the same rectangle, size and alignment, so the first typed letter appears where the hint
        // began.
        textGo.Rect.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, new Vector2(-60, 0));
        var text = AddText(textGo, "", 44, Ink, BodyFont, TextAnchor.MiddleLeft);
        // A name is a single line: wrapped text would leave the 100 high field, and the caret is
        // placed for one line only.
        text.Wrap = false;
        var placeholderGo = Child(field, "Placeholder");
        placeholderGo.Rect.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, new Vector2(-60, 0));
        var placeholder = AddText(placeholderGo, "Name your mix", 44, Ink.WithAlpha(0.68f), BodyFont, TextAnchor.MiddleLeft);
        // A child of the text, not of the field, with its anchor and pivot on the left edge:
        // position 0 is then exactly where the first letter starts.
        var caret = Child(textGo, "Caret");
        caret.Rect.Place(new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(4, 56), new Vector2(0f, 0.5f));
        AddImage(caret, new Sprite("mix/caret", new Vector2(4, 56), ShapeKind.Rectangle) { Fill = Ink });
        var tf = field.AddComponent<TextField>();
        tf.TextComponent = text;
        tf.Placeholder = placeholder;
        tf.Caret = caret.Rect;
        // The limit comes from Mix itself, so the field and the mix go by the same number.
        tf.MaxLength = Mix.MaxNameLength;
        popup._field = tf;

        var problem = Child(panel, "Problem");
        problem.Rect.Place(new Vector2(0.5f), new Vector2(0, -40), new Vector2(820, 50));
        popup._txtProblem = AddText(problem, "", 30, Color.FromHex("#C2362B"), BodyFont);

        popup._btnConfirm = MakeButton(panel, "ButtonConfirm", "Save", Mint, new Vector2(0.5f, 0f), new Vector2(170, 80), new Vector2(280, 100), 42);
        popup._txtConfirm = popup._btnConfirm.gameObject.Children.First(c => c.Name == "Label").GetComponent<Text>();
        return root;
    }

    private static GameObject ExportPopup()
    {
        var (root, panel, popup) = Popup<ExportMixPopup>("Export to a file", new Vector2(1000, 620));
        var label = Child(panel, "CyclesLabel");
        label.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0, -150), new Vector2(880, 50));
        AddText(label, "How many cycles (verse 1 and verse 2)?", 34, Ink, BodyFont);
        // One button and one mark for each choice, added in the same pass, so that index i means
        // the same choice in CycleChoices, _btnCycles and _imgCycleMarks. Anything that skips or
        // reorders one of them breaks that match.
        for (int i = 0; i < MixRenderer.CycleChoices.Length; i++)
        {
            int cycles = MixRenderer.CycleChoices[i];
            // The 1.5 centres four buttons: their x is -270, -90, 90 and 270, with 30 between
            // them. For another number of choices it has to be (count - 1) / 2, for example 2 for
            // five.
            var b = MakeButton(panel, "ButtonCycles" + cycles, cycles.ToString(System.Globalization.CultureInfo.InvariantCulture), Sky,
                new Vector2(0.5f, 1f), new Vector2((i - 1.5f) * 180, -250), new Vector2(150, 96), 48);
            popup._btnCycles.Add(b);
            // A child of its button, so it moves along with it, and placed below the button's
            // lower edge so that the number stays readable.
            var mark = Child(b.gameObject, "Chosen");
            mark.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, -26), new Vector2(90, 12));
            popup._imgCycleMarks.Add(AddImage(mark, Pill("mix/chosen", Ink, null, 6, 0)));
        }
        var track = Child(panel, "Progress");
        track.Rect.Place(new Vector2(0.5f), new Vector2(0, -40), new Vector2(820, 36));
        AddImage(track, Pill("mix/progress/track", Ink.WithAlpha(0.15f), null, 18, 0));
        var fillGo = Stretched(track, "Fill");
        var fill = AddImage(fillGo, new Sprite("mix/progress/fill", new Vector2(820, 36), ShapeKind.RoundedRect) { Fill = Mint, CornerRadius = 18 });
        // The bar grows by showing more of a full-width image, not by resizing it, so progress is
        // a FillAmount from 0 to 1 and the rectangle stays as it is.
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        popup._imgProgress = fill;
        var status = Child(panel, "Status");
        status.Rect.Place(new Vector2(0.5f), new Vector2(0, -105), new Vector2(900, 70));
        popup._txtStatus = AddText(status, "", 26, Ink, BodyFont);
        popup._txtStatus.BestFit = true;
        popup._btnExport = MakeButton(panel, "ButtonExport", "Export", Mint, new Vector2(0.5f, 0f), new Vector2(170, 80), new Vector2(280, 100), 42);
        return root;
    }

    /// <summary>
    /// Builds the whole screen under the layer and returns its component. The root's background
    /// takes touches, so nothing behind the screen reacts to a press.
    /// </summary>
    public static MixesScreen Screen(GameObject layer)
    {
        var root = Stretched(layer, "MixesScreen");
        root.AddComponent<CanvasGroup>();
        AddImage(root, Gradient("mixes/bg", SkyTop, SkyBottom), raycast: true);
        var screen = root.AddComponent<MixesScreen>();

        screen._btnBack = MakeButton(root, "ButtonBack", "Back", Coral, new Vector2(0, 1), new Vector2(130, -90), new Vector2(210, 100), 40);
        screen._btnImport = MakeButton(root, "ButtonImport", "Import", Sky, new Vector2(1, 1), new Vector2(-150, -90), new Vector2(240, 100), 38);
        screen._txtImport = screen._btnImport.gameObject.Children.First(c => c.Name == "Label").GetComponent<Text>();
        // Import covers 30 to 270 from the right edge and this button 285 to 535, so 15 stays
        // between them; widening either one also eats into the title's room.
        screen._btnPaste = MakeButton(root, "ButtonPaste", "Paste code", Sun, new Vector2(1, 1), new Vector2(-410, -90), new Vector2(250, 100), 34);
        var title = Child(root, "Title");
        // As wide as the room between Back and Paste code, so "Import a mix file" keeps to one line, at any text size.
        title.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0, -95), new Vector2(840, 120), new Vector2(0.5f));
        screen._txtTitle = AddText(title, "My mixes", 80, Cream, TitleFont);
        screen._txtTitle.BestFit = true;
        screen._txtTitle.MinFontSize = 40;
        Portrait(root, title, new Vector2(0.5f, 1f), new Vector2(0, -230), new Vector2(1000, 120));

        var list = Child(root, "List");
        // The list, its message and the page row stand above the bottom banner's room.
        list.Rect.Place(new Vector2(0.5f), new Vector2(0, 40), new Vector2(1040, MixesScreen.RowsPerPage * 100));
        // The list is exactly RowsPerPage times 100 high, the same step ListRow uses. The rows are
        // made once, in order from the top, so a page change has to refill them and index i stays
        // the i-th line on screen.
        for (int i = 0; i < MixesScreen.RowsPerPage; i++) screen._rows.Add(Row(list, i));
        var empty = Child(root, "Empty");
        empty.Rect.Place(new Vector2(0.5f), new Vector2(0, 40), new Vector2(980, 200));
        screen._txtEmpty = AddText(empty, "", 38, Cream, BodyFont);

        (screen._txtMessage, screen._btnPrev, screen._btnNext, screen._txtPage) = PageRow(root);
        // Stands at the same height as the page buttons, 185 above the bottom, in the corner they
        // leave free.
        screen._btnRecordings = MakeButton(root, "ButtonRecordings", "My recordings", Mint, new Vector2(0, 0), new Vector2(200, 185), new Vector2(300, 84), 32);
        // In a tall window the page row takes the bottom's width: under the title instead.
        Portrait(root, screen._btnRecordings.gameObject, new Vector2(0.5f, 1f), new Vector2(0, -360), new Vector2(300, 84));
        return screen;
    }

    /// <summary>The line for a list screen's messages over its page row: ‹, "page / pages", ›.</summary>
    internal static (Text Message, Button Prev, Button Next, Text Page) PageRow(GameObject root)
    {
        var message = Child(root, "Message");
        // The line is 48 high around 251, so it ends at 227, just where the 84 high page buttons
        // around 185 begin. Moving one without the other makes them overlap or opens a gap.
        message.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, 251), new Vector2(1000, 48), new Vector2(0.5f));
        var text = AddText(message, "", 30, Cream, BodyFont);
        text.BestFit = true;
        var prev = MakeButton(root, "ButtonPrev", "‹", Sun, new Vector2(0.5f, 0f), new Vector2(-190, 185), new Vector2(120, 84), 56);
        var next = MakeButton(root, "ButtonNext", "›", Sun, new Vector2(0.5f, 0f), new Vector2(190, 185), new Vector2(120, 84), 56);
        var page = Child(root, "Page");
        page.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, 185), new Vector2(200, 60), new Vector2(0.5f));
        // The "1 / 1" is only a starting text; the screen writes the real page through the
        // returned Text. The 200 wide box ends 30 short of the button on either side.
        return (text, prev, next, AddText(page, "1 / 1", 34, Cream, TitleFont));
    }

    /// <summary>Row <paramref name="i"/> of a list screen: its pill and a label <paramref name="labelWidth"/> wide on its left.</summary>
    internal static (GameObject Row, Text Label) ListRow(GameObject list, int i, float labelWidth)
    {
        var go = Child(list, "Row" + (i + 1));
        // Rows are 100 apart and 94 high, which leaves 6 between them. Row 0 is centred 50 below
        // the list's top and row 2 at 250. The object names count from 1, so index 0 is "Row1".
        go.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0, -50 - i * 100), new Vector2(1040, 94), new Vector2(0.5f));
        AddImage(go, Pill("mixes/row", Cream.WithAlpha(0.92f), Color.FromHex("#F2DFC2"), 30, 4));
        var label = Child(go, "Label");
        label.Rect.Place(new Vector2(0f, 0.5f), new Vector2(30, 0), new Vector2(labelWidth, 84), new Vector2(0f, 0.5f));
        var text = AddText(label, "", 26, Ink, BodyFont, TextAnchor.MiddleLeft);
        text.BestFit = true;
        text.MinFontSize = 16;
        return (go, text);
    }

    private static MixRow Row(GameObject list, int i)
    {
        // The label starts at 30 and is 365 wide, so it ends at 395; Open begins at 405 in the
        // 1040 wide row. A new or wider button has to be paid for out of this width.
        var (go, label) = ListRow(list, i, 365);
        var row = go.AddComponent<MixRow>();
        row._txtLabel = label;
        // The buttons are placed by their centres from the row's right edge, each 10 from the
        // next: Open covers 635 to 515, Rename 505 to 375, Copy code 365 to 235, File 225 to 135
        // and Delete 125 to 15.
        row._btnOpen = MakeButton(go, "ButtonOpen", "Open", Mint, new Vector2(1f, 0.5f), new Vector2(-575, 4), new Vector2(120, 70), 28);
        row._txtOpen = row._btnOpen.gameObject.Children.First(c => c.Name == "Label").GetComponent<Text>();
        row._btnRename = MakeButton(go, "ButtonRename", "Rename", Sun, new Vector2(1f, 0.5f), new Vector2(-440, 4), new Vector2(130, 70), 26);
        row._btnCode = MakeButton(go, "ButtonCode", "Copy code", Sun, new Vector2(1f, 0.5f), new Vector2(-300, 4), new Vector2(130, 70), 22);
        row._btnFile = MakeButton(go, "ButtonFile", "File", Sky, new Vector2(1f, 0.5f), new Vector2(-180, 4), new Vector2(90, 70), 26);
        row._btnDelete = MakeButton(go, "ButtonDelete", "Delete", Coral, new Vector2(1f, 0.5f), new Vector2(-70, 4), new Vector2(110, 70), 24);
        // Open and Delete hand over their labels as well, so the row can change those words while
        // it is in use; the other three buttons keep the text given here.
        row._txtDelete = row._btnDelete.gameObject.Children.First(c => c.Name == "Label").GetComponent<Text>();
        // Hidden until there is a mix to show, so a list shorter than a page leaves no blank rows.
        // It comes after the children are built and the fields are set.
        go.SetActive(false);
        return row;
    }
}
