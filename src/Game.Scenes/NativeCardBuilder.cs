using System.Numerics;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Rendering;
using GrooveSquad.Engine.UI;
using GrooveSquad.Game.Monetisation;
using static GrooveSquad.Scenes.UiKit;

namespace GrooveSquad.Scenes;

/// <summary>
/// The native ad card in the game's own look: the ad's icon on the left, its headline and advertiser beside it,
/// the call to action on the right, the ad-choices mark in the top-right corner and an "Ad" badge in the
/// top-left one, so nobody takes it for the game's own content. Until an ad is drawn a quiet placeholder holds
/// its place.
/// </summary>
public static class NativeCardBuilder
{
    public const string AdLabel = "Ad";
    private static readonly Color Muted = Color.FromHex("#6B6290");

    /// <param name="screenGroup">The screen's group: the ad is drawn only while the screen is fully shown.</param>
    public static NativeAdsLoadOnce Build(GameObject parent, string name, Vector2 size, CanvasGroup? screenGroup)
    {
        var root = Child(parent, name);
        root.Rect.Place(new Vector2(0.5f), Vector2.Zero, size);
        var loader = root.AddComponent<NativeAdsLoadOnce>();
        loader.canvasGroup = screenGroup;
        // An ad of the screen's own layout: the other ad views keep off it.
        root.AddComponent<AdKeepClear>();

        float h = size.Y, pad = Math.Max(8, h * 0.09f), icon = h - 2 * pad;
        bool big = h >= 160;

        var load = Stretched(root, "Load");
        AddImage(load, Pill("native/load", Cream.WithAlpha(0.22f), null, h / 2.6f, 0));
        var loadLabel = Child(load, "Label");
        loadLabel.Rect.Place(new Vector2(0, 1), new Vector2(pad, -pad / 2), new Vector2(60, Math.Min(36, h * 0.32f)), new Vector2(0, 1));
        AddText(loadLabel, AdLabel, Math.Min(24, h * 0.22f), Cream.WithAlpha(0.7f), TitleFont, TextAnchor.UpperLeft);

        var adGo = Stretched(root, "NativeAd");
        var item = adGo.AddComponent<ItemNativeAds>();
        item.load = load;
        AddImage(adGo, Pill("native/card", Cream, Color.FromHex("#F3E3C8"), h / 2.6f, big ? 6 : 4));

        var iconGo = Child(adGo, "Icon");
        iconGo.Rect.Place(new Vector2(0, 0.5f), new Vector2(pad, 0), new Vector2(icon, icon), new Vector2(0, 0.5f));
        item.bigIcon = AddImage(iconGo, null);
        item.bigIcon.PreserveAspect = true;

        float ctaW = big ? 260 : Math.Min(130, size.X * 0.28f), ctaH = big ? 90 : h * 0.6f;
        var ctaBack = Child(adGo, "CallToAction");
        ctaBack.Rect.Place(new Vector2(1, 0.5f), new Vector2(-pad - (big ? 24 : 18), big ? -8 : 0), new Vector2(ctaW, ctaH), new Vector2(1, 0.5f));
        AddImage(ctaBack, Pill("native/cta", Mint, Color.FromHex("#21A77C"), ctaH / 2.4f, big ? 5 : 3));
        item.cta = AddText(Stretched(ctaBack, "Label"), "", big ? 44 : Math.Min(30, h * 0.3f), Cream, TitleFont);
        item.cta.BestFit = true;

        float textLeft = pad + icon + pad, textRight = pad + ctaW + pad + (big ? 24 : 18);
        var head = Child(adGo, "Headline");
        head.Rect.Set(new Vector2(0, 0.5f), new Vector2(1, 1), new Vector2(0, 0.5f), new Vector2(textLeft, 0), new Vector2(-textLeft - textRight, -pad));
        item.headline = AddText(head, "", big ? 46 : h * 0.3f, Ink, TitleFont, TextAnchor.LowerLeft);
        item.headline.BestFit = true;
        var adv = Child(adGo, "Advertiser");
        adv.Rect.Set(new Vector2(0, 0), new Vector2(1, 0.5f), new Vector2(0, 0.5f), new Vector2(textLeft, 0), new Vector2(-textLeft - textRight, -pad));
        item.advertiser = AddText(adv, "", big ? 34 : h * 0.24f, Muted, BodyFont, TextAnchor.UpperLeft);
        item.advertiser.BestFit = true;

        float mark = big ? 40 : Math.Max(20, h * 0.24f);
        var choices = Child(adGo, "AdChoices");
        choices.Rect.Place(new Vector2(1, 1), new Vector2(-pad / 2, -pad / 2), new Vector2(mark, mark), new Vector2(1, 1));
        item.smallIconChoice = AddImage(choices, null);
        item.smallIconChoice.PreserveAspect = true;

        var badge = Child(adGo, "AdBadge");
        float bw = big ? 76 : Math.Max(40, h * 0.42f), bh = big ? 44 : Math.Max(22, h * 0.26f);
        badge.Rect.Place(new Vector2(0, 1), new Vector2(pad / 2, -pad / 2), new Vector2(bw, bh), new Vector2(0, 1));
        AddImage(badge, Pill("native/badge", Sun, null, bh / 2.2f, big ? 3 : 2));
        AddText(Stretched(badge, "Label"), AdLabel, bh * 0.62f, Ink, TitleFont);

        adGo.SetActive(false);
        loader.itemNativeAds = item;
        return loader;
    }
}
