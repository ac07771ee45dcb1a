using System.Numerics;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Rendering;
using GrooveSquad.Engine.Skeletal;
using GrooveSquad.Engine.Tweening;
using GrooveSquad.Engine.UI;
using GrooveSquad.Game.Cast;
using GrooveSquad.Game.Monetisation;
using GrooveSquad.Game.UI;
using GrooveSquad.Game.UI.Core;
using static GrooveSquad.Scenes.UiKit;

namespace GrooveSquad.Scenes;

/// <summary>The home screen, theme selection and the popup templates.</summary>
public static class ScreensBuilder
{
    public const int HomeCharacters = 5;

    public static HomeScreen Home(GameObject layer)
    {
        var root = Stretched(layer, "HomeScreen");
        root.AddComponent<CanvasGroup>();
        var screen = root.AddComponent<HomeScreen>();

        var title = Child(root, "Title");
        title.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0, -150), new Vector2(1500, 220), new Vector2(0.5f));
        ShadowedText(title, "TitleText", "Groove Squad", 150, Cream, TitleFont, new Vector2(6, -8));
        var tr = title.Rect;
        Tween.To(() => tr.LocalRotation, r => tr.LocalRotation = r, 2f, 1.6f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetDecorative().SetTarget(title);

        var sub = Child(root, "Subtitle");
        sub.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0, -280), new Vector2(1500, 60), new Vector2(0.5f));
        AddText(sub, "Drag sounds onto the squad and make a song together", 42, Cream.WithAlpha(0.9f), BodyFont);

        // A row of dancers on a little stage.
        var squad = Child(root, "Squad");
        squad.Rect.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(1500, 400));
        // The dancers are the screen's show: no ad view stands over them.
        squad.AddComponent<AdKeepClear>();
        var floor = Child(squad, "Floor");
        floor.Rect.Place(new Vector2(0.5f), new Vector2(0, -110), new Vector2(1500, 70));
        AddImage(floor, Pill("home/floor", Color.FromHex("#E7B07A"), Color.FromHex("#CF915A"), 35, 6));
        for (int i = 0; i < HomeCharacters; i++)
        {
            var go = Child(squad, "Dancer" + (i + 1));
            go.Rect.Place(new Vector2(0.5f), new Vector2((i - 2) * 270, -110), new Vector2(250, 270), new Vector2(0.5f, 0f));
            var view = go.AddComponent<SkeletonGraphic>();
            view.RaycastTarget = false;
            view.ReferenceBox = CharacterArt.ReferenceBox;
            screen._skeletonList.Add(view);
        }

        screen._btnSolo = MakeButton(root, "ButtonSolo", "Solo", Coral, new Vector2(0.5f, 0f), new Vector2(-320, 150 + AdLayout.BannerRoom), new Vector2(520, 150), 60);
        screen._btnMixBeat = MakeButton(root, "ButtonMixBeat", "Mix Beat", Mint, new Vector2(0.5f, 0f), new Vector2(320, 150 + AdLayout.BannerRoom), new Vector2(520, 150), 60);
        screen._btnSetting = MakeButton(root, "ButtonSetting", "Settings", Sun, new Vector2(1f, 1f), new Vector2(-170, -90), new Vector2(260, 100), 38);
        screen._btnMixes = MakeButton(root, "ButtonMixes", "My mixes", Color.FromHex("#4CB3F0"), new Vector2(0f, 1f), new Vector2(170, -90), new Vector2(260, 100), 38);

        // Portrait: the title comes down below the settings button, the subtitle wraps, the squad shrinks to the
        // width and the two mode buttons stack.
        Portrait(root, title, new Vector2(0.5f, 1f), new Vector2(0, -320), new Vector2(1040, 220), 0.78f);
        Portrait(root, sub, new Vector2(0.5f, 1f), new Vector2(0, -500), new Vector2(980, 130));
        Portrait(root, squad, new Vector2(0.5f), new Vector2(0, 60), scale: 0.7f);
        Portrait(root, screen._btnSolo.gameObject, new Vector2(0.5f, 0f), new Vector2(0, 500));
        Portrait(root, screen._btnMixBeat.gameObject, new Vector2(0.5f, 0f), new Vector2(0, 310));
        return screen;
    }

    public static ThumbSelectScreen ThumbSelect(GameObject layer)
    {
        var root = Stretched(layer, "ThumbSelectScreen");
        root.AddComponent<CanvasGroup>();
        var screen = root.AddComponent<ThumbSelectScreen>();

        var title = Child(root, "Title");
        title.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0, -95), new Vector2(1200, 120), new Vector2(0.5f));
        ShadowedText(title, "TitleText", "Pick a theme", 90, Cream, TitleFont, new Vector2(4, -6));

        screen._btnHome = MakeButton(root, "ButtonHome", "Home", Coral, new Vector2(0, 1), new Vector2(130, -90), new Vector2(210, 100), 40);
        screen._btnSetting = MakeButton(root, "ButtonSetting", "Settings", Sun, new Vector2(1, 1), new Vector2(-150, -90), new Vector2(240, 100), 38);
        screen._btnMixes = MakeButton(root, "ButtonMixes", "My mixes", Color.FromHex("#4CB3F0"), new Vector2(0, 1), new Vector2(370, -90), new Vector2(230, 100), 36);

        // Portrait: the title moves below the two corner buttons instead of between them.
        Portrait(root, title, new Vector2(0.5f, 1f), new Vector2(0, -240), new Vector2(1000, 120));

        // The rows scroll when there are more themes than the window shows. Narrower than the rows (portrait),
        // the view shrinks as a whole so both thumbs of a row stay whole.
        // Between the title and the banner's room at the bottom, as tall as the window allows, so a window taller
        // than 16:9 shows more of the list instead of empty sky under it.
        var scroll = Child(root, "Scroll");
        scroll.Rect.Set(new Vector2(0.5f, 0), new Vector2(0.5f, 1), new Vector2(0.5f), new Vector2(0, (AdLayout.BannerRoom + 20 - 170) / 2), new Vector2(1300, -(170 + AdLayout.BannerRoom + 20)));
        scroll.Rect.ShrinkToFit = true;
        scroll.Rect.FitMargin = new Vector2(20, 0);
        // In portrait the view is shrunk to the width (by 0.8 at the reference): these are its unshrunk figures that
        // put it under the title and over the banner's room.
        Orientation(root).Add(scroll.Rect, new RectPlacement(new Vector2(0.5f, 0), new Vector2(0.5f, 1), new Vector2(0.5f), new Vector2(0, -70), new Vector2(1300, -95)));
        // Takes the drags that start between the thumbs.
        AddImage(scroll, null, Color.Clear, raycast: true);
        scroll.AddComponent<Mask>().ShowMaskGraphic = false;
        var list = Child(scroll, "List");
        list.Rect.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 800));
        var v = list.AddComponent<VerticalLayoutGroup>();
        v.Spacing = 30;
        v.ChildAlignment = TextAnchor.UpperCenter;
        list.AddComponent<ContentSizeFitter>().FitHeight = true;
        var scrollRect = scroll.AddComponent<ScrollRect>();
        scrollRect.Content = list.Rect;
        scrollRect.Viewport = scroll.Rect;
        scrollRect.Horizontal = false;

        // The row template: two thumbs side by side.
        var rowGo = Child(list, "Row");
        rowGo.Rect.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(1300, 420));
        var row = rowGo.AddComponent<ThumbSelectUIBigItem>();
        row._thumbItem1 = Thumb(rowGo, "Thumb1", new Vector2(-330, 0));
        row._thumbItem2 = Thumb(rowGo, "Thumb2", new Vector2(330, 0));
        rowGo.SetActive(false);
        screen._cellItem = row;

        // The native-ad cell among the rows: a card as wide as a row of thumbs.
        var native = NativeCardBuilder.Build(list, "NativeCell", new Vector2(1240, 200), root.GetComponent<CanvasGroup>()).gameObject;
        native.SetActive(false);
        screen._cellNative = native;

        var fake = Child(list, "ComingSoon");
        fake.Rect.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(640, 150));
        AddImage(fake, Pill("thumbs/soon", Cream.WithAlpha(0.35f), Cream.WithAlpha(0.2f), 40, 5), raycast: true);
        var fakeButton = fake.AddComponent<Button>();
        ButtonBinding.Bind(fakeButton, screen.ClickFakeThumbItem);
        var label = Stretched(fake, "Label");
        var t = AddText(label, "More themes coming soon", 44, Cream, TitleFont);
        var anim = label.AddComponent<AnimatingText>();
        anim._txtText = t;
        anim._textList = ["More themes coming soon", "More themes coming soon.", "More themes coming soon..", "More themes coming soon..."];
        screen._cellItemFake = fake;
        return screen;
    }

    private static ThumbSelectUIItem Thumb(GameObject row, string name, Vector2 pos)
    {
        var go = Child(row, name);
        go.Rect.Place(new Vector2(0.5f), pos, new Vector2(620, 400));
        AddImage(go, Pill("thumbs/frame", Ink, null, 44, 0), raycast: true);
        var item = go.AddComponent<ThumbSelectUIItem>();
        var iconGo = Stretched(go, "Icon");
        iconGo.Rect.SizeDelta = new Vector2(-24, -24);
        item._imgIcon = AddImage(iconGo, null);
        item._imgIcon.PreserveAspect = true;
        // The theme's name on a dark band along the picture's foot.
        var band = Child(go, "NameBand");
        band.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, 12), new Vector2(596, 84), new Vector2(0.5f, 0f));
        AddImage(band, Pill("thumbs/name", Ink.WithAlpha(0.82f), null, 14, 0));
        item._txtName = AddText(Stretched(band, "Name"), "", 46, Cream, TitleFont);
        item._btnSelect = go.AddComponent<Button>();
        item._btnSelect.PressedScale = 0.96f;
        return item;
    }

    /// <summary>Registers the popups that are made on first request (the others are placed in the scene).</summary>
    public static void RegisterPopups(string root)
    {
        RateBuilder.RegisterRateUsPopup(root);
        Assets.RegisterTemplate(root + nameof(BreakAdsPopup), () => Notice<BreakAdsPopup>("Short break", "Ad break (2s)", (p, t) => p._txtText = t));
        Assets.RegisterTemplate(root + nameof(BreakAdsAOAPopup), () => Notice<BreakAdsAOAPopup>("One moment", "Loading.", (p, t) => p._txtText = t));
        Assets.RegisterTemplate(root + nameof(PopupLoadAds), () => Notice<PopupLoadAds>("One moment", "Loading ads…", (_, _) => { }));
    }

    /// <summary>A panel with a title and one changing line over a dim backdrop that takes every touch; no buttons.</summary>
    private static GameObject Notice<T>(string title, string line, Action<T, Text> bind) where T : PopupBase, new()
    {
        var root = GameObject.CreateTemplate(typeof(T).Name);
        root.Rect.Stretch();
        root.AddComponent<CanvasGroup>();
        AddImage(root, null, Ink.WithAlpha(0.55f), raycast: true);
        var popup = root.AddComponent<T>();
        var panel = new GameObject("Panel", root);
        panel.Rect.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(820, 380));
        AddImage(panel, Pill("popup/panel", Cream, Color.FromHex("#F3E3C8"), 48, 8), raycast: true);
        var titleGo = new GameObject("Title", panel);
        titleGo.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0, -90), new Vector2(740, 100), new Vector2(0.5f));
        AddText(titleGo, title, 66, Ink, TitleFont);
        var lineGo = new GameObject("Text", panel);
        lineGo.Rect.Place(new Vector2(0.5f), new Vector2(0, -50), new Vector2(740, 120));
        // A deep coral: the light one does not read on the cream card.
        bind(popup, AddText(lineGo, line, 56, Color.FromHex("#B8402F"), TitleFont));
        return root;
    }
}
