/*
 * Builds the recordings screen under a given layer and fills in the fields of its RecordingsScreen
 * component. Screen makes a fixed set of RowsPerPage rows through Row, which are meant to be
 * refilled page by page, and takes the row base and the paging controls from MixesBuilder. The
 * rows and the player start inactive and the changing texts start empty. Buttons are only handed
 * to the components; no click handler is attached here.
 */
using System.Numerics;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Rendering;
using GrooveSquad.Engine.UI;
using GrooveSquad.Game.UI;
using static GrooveSquad.Scenes.UiKit;

namespace GrooveSquad.Scenes;

/// <summary>"My recordings": the list of recordings and exports, and the player under it.</summary>
public static class RecordingsBuilder
{
    private static readonly Color Sky = Color.FromHex("#4CB3F0");

    public static RecordingsScreen Screen(GameObject layer)
    {
        var root = Stretched(layer, "RecordingsScreen");
        root.AddComponent<CanvasGroup>();
        AddImage(root, Gradient("mixes/bg", SkyTop, SkyBottom), raycast: true);
        var screen = root.AddComponent<RecordingsScreen>();

        screen._btnBack = MakeButton(root, "ButtonBack", "Back", Coral, new Vector2(0, 1), new Vector2(130, -90), new Vector2(210, 100), 40);
        screen._btnFolder = MakeButton(root, "ButtonFolder", "Open folder", Sky, new Vector2(1, 1), new Vector2(-170, -90), new Vector2(280, 100), 34);
        var title = Child(root, "Title");
        title.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0, -95), new Vector2(900, 120), new Vector2(0.5f));
        var titleText = AddText(title, "My recordings", 80, Cream, TitleFont);
        titleText.BestFit = true;
        titleText.MinFontSize = 40;
        // In portrait the title drops from -95 to -230, below the two corner buttons at -90
        // instead of between them.
        Portrait(root, title, new Vector2(0.5f, 1f), new Vector2(0, -230), new Vector2(1000, 120));

        var list = Child(root, "List");
        // Rows, the player and the page row stand above the bottom banner's room.
        list.Rect.Place(new Vector2(0.5f), new Vector2(0, 110), new Vector2(1040, RecordingsScreen.RowsPerPage * 100));
        // Rows are added in order, so _rows[i] is the i-th slot from the list, and the list's
        // height allows 100 units for each.
        for (int i = 0; i < RecordingsScreen.RowsPerPage; i++) screen._rows.Add(Row(list, i));
        var empty = Child(root, "Empty");
        // Shares the list's centre, so the message stands where the rows would be.
        empty.Rect.Place(new Vector2(0.5f), new Vector2(0, 110), new Vector2(980, 200));
        screen._txtEmpty = AddText(empty, "", 38, Cream, BodyFont);

        var player = Child(root, "Player");
        player.Rect.Place(new Vector2(0.5f), new Vector2(0, -220), new Vector2(1040, 110));
        AddImage(player, Pill("recordings/player", Ink.WithAlpha(0.55f), null, 30, 0));
        var now = Child(player, "Now");
        // Anchored left and running from x = 30 to 790. The time is anchored right and starts at
        // 1040 - 30 - 220 = 790, so the two meet without overlapping; widening one means narrowing
        // the other.
        now.Rect.Place(new Vector2(0f, 1f), new Vector2(30, -28), new Vector2(760, 44), new Vector2(0f, 0.5f));
        screen._txtNow = AddText(now, "", 28, Cream, BodyFont, TextAnchor.MiddleLeft);
        screen._txtNow.BestFit = true;
        screen._txtNow.MinFontSize = 16;
        var time = Child(player, "Time");
        time.Rect.Place(new Vector2(1f, 1f), new Vector2(-30, -28), new Vector2(220, 44), new Vector2(1f, 0.5f));
        screen._txtTime = AddText(time, "", 28, Cream, TitleFont, TextAnchor.MiddleRight);
        var track = Child(player, "Track");
        track.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, 32), new Vector2(980, 30));
        AddImage(track, Pill("recordings/track", Cream.WithAlpha(0.3f), null, 15, 0), raycast: true);
        var fillGo = Stretched(track, "Fill");
        var fill = AddImage(fillGo, new Sprite("recordings/fill", new Vector2(980, 30), ShapeKind.RoundedRect) { Fill = Mint, CornerRadius = 15 });
        // Progress shows by revealing part of the bar from a fraction, not by resizing it: 0.25
        // would show 245 of the 980 units.
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        screen._imgProgress = fill;
        // Sits on the track because that object's image takes the touches.
        screen._seek = track.AddComponent<SeekBar>();
        screen._goPlayer = player;
        player.SetActive(false);

        (screen._txtMessage, screen._btnPrev, screen._btnNext, screen._txtPage) = MixesBuilder.PageRow(root);
        return screen;
    }

    private static RecordingRow Row(GameObject list, int i)
    {
        var (go, label) = MixesBuilder.ListRow(list, i, 580);
        var row = go.AddComponent<RecordingRow>();
        row._txtLabel = label;
        // The three buttons are placed from the row's right edge, Delete nearest at -70, so
        // changing one width or offset affects the gaps to its neighbours.
        row._btnPlay = MakeButton(go, "ButtonPlay", "Play", Mint, new Vector2(1f, 0.5f), new Vector2(-355, 4), new Vector2(130, 70), 28);
        // The caption is found by name, and First throws if the button has no child called
        // "Label", so this depends on how MakeButton names it. Play and Delete keep their captions
        // at hand for changing; Rename does not.
        row._txtPlay = row._btnPlay.gameObject.Children.First(c => c.Name == "Label").GetComponent<Text>();
        row._btnRename = MakeButton(go, "ButtonRename", "Rename", Sun, new Vector2(1f, 0.5f), new Vector2(-205, 4), new Vector2(140, 70), 26);
        row._btnDelete = MakeButton(go, "ButtonDelete", "Delete", Coral, new Vector2(1f, 0.5f), new Vector2(-70, 4), new Vector2(110, 70), 24);
        row._txtDelete = row._btnDelete.gameObject.Children.First(c => c.Name == "Label").GetComponent<Text>();
        // An unfilled row stays hidden, so a page with fewer recordings than slots shows no blank
        // rows.
        go.SetActive(false);
        return row;
    }
}
