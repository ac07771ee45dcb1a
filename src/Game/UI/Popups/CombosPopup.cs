/*
 * Lists one theme's combos in a fixed set of rows, which are refilled from the configs and the
 * player's data on each show. SetTheme has to come before OnShow, because the rows are filled only
 * then. Both close buttons, the back press and Close end in OnHide, which gives the stage its
 * native layer back once the panel's shrink has finished.
 */
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Rendering;
using GrooveSquad.Engine.UI;
using GrooveSquad.Game.Audio;
using GrooveSquad.Game.Configs;
using GrooveSquad.Game.Data;
using GrooveSquad.Game.Data.Character;
using GrooveSquad.Game.Stage;
using GrooveSquad.Game.UI.Core;
using static GrooveSquad.Game.UI.Core.ButtonBinding;

namespace GrooveSquad.Game.UI;

/// <summary>
/// The combos of a theme: a discovered one by its name and its sounds' icons, the others as silhouettes of their
/// sounds with their hint.
/// </summary>
public sealed class CombosPopup : AnimatedPopup
{
    /// <summary>One row of the list: the sounds' icons, the name (or "???") and the hint.</summary>
    internal sealed class Row
    {
        public GameObject Root = null!;
        public Image[] Icons = [];
        public Text Name = null!, Hint = null!;
    }

    internal readonly List<Row> _rows = [];
    internal Button? _closeButton, _closeButton2;
    internal Text? _txtEmpty;
    private ThemeEnum _theme = ThemeEnum.Theme1;

    public override void OnInit(UIManager uiManager)
    {
        base.OnInit(uiManager);
        Bind(_closeButton, ClickClose);
        Bind(_closeButton2, ClickClose);
    }

    /// <summary>The theme whose combos the next show lists.</summary>
    public void SetTheme(ThemeEnum theme) => _theme = theme;

    public override void OnShow()
    {
        Fill();
        PlacePanel();
        ScaleIn(_moveDuration);
    }

    internal void Fill()
    {
        // With no config the list is empty, so each row is hidden and the empty text shows.
        var combos = DataManager.Instance?.GetConfig<ComboConfigSO>()?.Of(_theme) ?? [];
        var characters = DataManager.Instance?.GetConfig<CharacterConfigSO>();
        var user = DataManager.Instance?.GetData<UserData>();
        for (int r = 0; r < _rows.Count; r++)
        {
            var row = _rows[r];
            row.Root.SetActive(r < combos.Count);
            if (r >= combos.Count) continue;
            var combo = combos[r];
            // Without user data the result is null, not true, so the combo stays undiscovered.
            bool found = user?.HasDiscoveredCombo(combo.Key) == true;
            row.Name.Value = found ? combo.Name : "???";
            row.Hint.Value = found ? "Discovered" : combo.Hint;
            for (int i = 0; i < row.Icons.Length; i++)
            {
                // Icons beyond the combo's sounds, or whose sound has no data, are hidden: with 3
                // sounds and 5 icons, icons 3 and 4 go.
                var data = i < combo.Sounds.Count ? characters?.GetData(combo.Sounds[i]) : null;
                row.Icons[i].gameObject.SetActive(data != null);
                if (data == null) continue;
                row.Icons[i].Sprite = ContentAssets.Sprite(data.IconActive);
                // A silhouette until the combo is heard.
                row.Icons[i].Color = found ? Color.White : new Color(0.12f, 0.1f, 0.22f, 1f);
            }
        }
        if (combos.Count > _rows.Count) Log.Warning($"{_theme} has {combos.Count} combos; the list shows the first {_rows.Count}");
        _txtEmpty?.gameObject.SetActive(combos.Count == 0);
    }

    public override void ClickClose()
    {
        // Ignores presses while the panel is still growing or shrinking, so one close cannot start
        // another.
        if (!IsPanelReady) return;
        AudioManager.Instance?.PlaySound(ESound.click, 1);
        OnHide();
    }

    public override void OnHide()
    {
        // Marks the popup as not showing at once, so OnBack stops claiming presses before the
        // shrink ends.
        HideNow();
        ScaleOut(_moveDuration, () =>
        {
            HideNow();
            _uiManager?.GetScreen<ScreenInGame>()?.ShowNative(true);
        });
    }

    /// <summary>
    /// The inherited Close would shrink the panel and then call OnHide, which shrinks it again;
    /// going straight to OnHide runs it once.
    /// </summary>
    public override void Close() => OnHide();
}
