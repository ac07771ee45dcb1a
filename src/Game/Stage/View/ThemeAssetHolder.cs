/*
 * Finds a theme's asset by scanning the list in order: the first match wins, and null tells the
 * caller the theme has none.
 */
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Skeletal;
using GrooveSquad.Engine.UI;
using GrooveSquad.Game.Boot;
using GrooveSquad.Game.Data.Character;
using GrooveSquad.Game.UI.Core;

namespace GrooveSquad.Game.Stage.View;

public sealed class ThemeAssetHolder : MonoSingleton<ThemeAssetHolder>
{
    internal List<ThemeAsset> _themeAssetList = new();

    public ThemeAsset? GetAssetByEnum(ThemeEnum theme)
    {
        foreach (var a in _themeAssetList)
            if (a.Theme == theme) return a;
        return null;
    }
}
