/*
 * Builds the privacy dialog in one call and returns it hidden, with its texts, buttons and canvas
 * group already handed to the ConsentDialog component. Each call makes another canvas that
 * survives scene changes, so a caller should keep the returned dialog and reuse it.
 */
using System.Numerics;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Rendering;
using GrooveSquad.Engine.UI;
using GrooveSquad.Game.Platform;
using static GrooveSquad.Scenes.UiKit;

namespace GrooveSquad.Scenes;

/// <summary>The consent dialog on a canvas of its own above every scene's, kept for the whole run.</summary>
public static class ConsentDialogBuilder
{
    public static ConsentDialog Build()
    {
        // Order 100 puts this canvas over the standalone no-network cover, which uses 90.
        var canvas = MakeCanvas("ConsentCanvas", order: 100).gameObject;
        Component.DontDestroyOnLoad(canvas);
        var root = Stretched(canvas, "ConsentDialog");
        var group = root.AddComponent<CanvasGroup>();
        AddImage(root, null, Ink.WithAlpha(0.7f), raycast: true);

        var panel = Child(root, "Panel");
        panel.Rect.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(1200, 640));
        AddImage(panel, Pill("consent/panel", Cream, Color.FromHex("#F3E3C8"), 48, 8), raycast: true);
        var title = Child(panel, "Title");
        title.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0, -80), new Vector2(1100, 100), new Vector2(0.5f));
        var titleText = AddText(title, "Your privacy", 70, Ink, TitleFont);
        var body = Child(panel, "Body");
        body.Rect.Place(new Vector2(0.5f), new Vector2(0, 30), new Vector2(1060, 280));
        // The body starts empty; the dialog holds the text component, so the wording can be set
        // later.
        var bodyText = AddText(body, "", 38, Ink, BodyFont);

        var dialog = root.AddComponent<ConsentDialog>();
        dialog._group = group;
        dialog._title = titleText;
        dialog._body = bodyText;
        dialog._btnDecline = MakeButton(panel, "ButtonDecline", "No, thanks", Coral, new Vector2(0.5f, 0f), new Vector2(-260, 100), new Vector2(440, 120), 46);
        dialog._btnAccept = MakeButton(panel, "ButtonAccept", "Allow", Mint, new Vector2(0.5f, 0f), new Vector2(260, 100), new Vector2(440, 120), 46);
        dialog._btnClose = MakeButton(panel, "ButtonClose", "×", Sun, new Vector2(1f, 1f), new Vector2(-70, -70), new Vector2(100, 100), 56);
        // Hidden through the canvas group, not by switching the object off, so the root stays
        // active and showing the dialog again goes through the same group.
        group.Hide();
        return dialog;
    }
}
