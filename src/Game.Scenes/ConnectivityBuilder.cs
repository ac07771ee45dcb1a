/*
 * Builds the object trees of two offline popups and hands their parts to the components that run
 * them. NoInternet hangs its cover on a layer the caller owns, while Standalone makes a canvas for
 * itself. Both get the message box and its two buttons from Panel, so a change of text or layout
 * there shows in both. Only wiring is done here: the popup components hold whatever happens on a
 * press.
 */
using System.Numerics;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Rendering;
using GrooveSquad.Engine.UI;
using GrooveSquad.Game.Monetisation;
using static GrooveSquad.Scenes.UiKit;

namespace GrooveSquad.Scenes;

/// <summary>The two no-network covers: the game scene's popup and the loading scene's standalone one.</summary>
public static class ConnectivityBuilder
{
    private const string Title = "No connection";
    private const string Body = "You can play on offline: every sound and your mixes are here. Ads stay off until the network is back.";

    public static NoInternetPopup NoInternet(GameObject topLayer)
    {
        var root = Stretched(topLayer, nameof(NoInternetPopup));
        root.AddComponent<CanvasGroup>();
        AddImage(root, null, Ink.WithAlpha(0.7f), raycast: true);
        var popup = root.AddComponent<NoInternetPopup>();
        // Two bare rects with no image, which only mark positions: portrait rests 120 units above
        // the centre, landscape on it. The popup receives them next to its panel's rect.
        var portrait = Child(root, "PortraitPos");
        portrait.Rect.Place(new Vector2(0.5f), new Vector2(0, 120), new Vector2(10, 10));
        var landscape = Child(root, "LandscapePos");
        landscape.Rect.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(10, 10));
        popup._tfPortraitPos = portrait.Rect;
        popup._tfLandscapePos = landscape.Rect;
        var (panel, ok, offline) = Panel(root);
        popup._panel = panel.Rect;
        popup._okButton = ok;
        popup._btnPlayOffline = offline;
        return popup;
    }

    /// <summary>On a canvas of its own above the loading screen.</summary>
    public static PopupInternetConnection Standalone()
    {
        var canvas = MakeCanvas("InternetCanvas", order: 90).gameObject;
        // The component sits on the holder and the visible part is a child, so content can be
        // switched off while the popup's own object stays active. The cover is handed back with
        // content off.
        var holder = Stretched(canvas, nameof(PopupInternetConnection));
        var content = Stretched(holder, "Content");
        AddImage(content, null, Ink.WithAlpha(0.7f), raycast: true);
        var (_, ok, offline) = Panel(content);
        var popup = holder.AddComponent<PopupInternetConnection>();
        popup.contentGO = content;
        popup.btnOk = ok;
        popup.btnPlayOffline = offline;
        content.SetActive(false);
        return popup;
    }

    /// <summary>
    /// The buttons are 420 wide and centred 225 either side of the middle, which leaves a gap of 30
    /// and 65 free at each edge of the 1000-wide panel. Both results are of type Button, so
    /// swapping them in the tuple would still compile and would cross the two actions.
    /// </summary>
    private static (GameObject Panel, Button Ok, Button PlayOffline) Panel(GameObject parent)
    {
        var panel = Child(parent, "Panel");
        panel.Rect.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(1000, 560));
        AddImage(panel, Pill("popup/panel", Cream, Color.FromHex("#F3E3C8"), 48, 8), raycast: true);
        var title = Child(panel, "Title");
        title.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0, -80), new Vector2(900, 100), new Vector2(0.5f));
        AddText(title, Title, 70, Ink, TitleFont);
        var body = Child(panel, "Body");
        body.Rect.Place(new Vector2(0.5f), new Vector2(0, 20), new Vector2(860, 220));
        AddText(body, Body, 38, Ink, BodyFont);
        var offline = MakeButton(panel, "ButtonPlayOffline", "Play offline", Mint, new Vector2(0.5f, 0f), new Vector2(-225, 90), new Vector2(420, 120), 46);
        var ok = MakeButton(panel, "ButtonWifi", "Network settings", SkyTop, new Vector2(0.5f, 0f), new Vector2(225, 90), new Vector2(420, 120), 40);
        return (panel, ok, offline);
    }
}
