/*
 * Half a second after Awake, a coroutine looks up the in-game screen, hooks onto its theme changes
 * and applies the theme already set. From then on each change runs the actions of the first config
 * entry for that theme.
 */
using System.Collections;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.UI;
using GrooveSquad.Game.Boot;
using GrooveSquad.Game.Data.Character;
using GrooveSquad.Game.UI.Core;

namespace GrooveSquad.Game.Stage.View;

/// <summary>Runs the configured actions for the stage's theme whenever it changes.</summary>
public sealed class EventChanger : Component
{
    internal List<EventChangerConfig> _config = new();
    private ScreenInGame? _stage;

    protected override void Awake() => StartCoroutine(IERegisterEvent());

    private IEnumerator IERegisterEvent()
    {
        // The UI manager and the stage are initialised by then.
        yield return new WaitForSeconds(0.5f);
        _stage = UIManager.Instance?.GetScreen<ScreenInGame>();
        if (_stage == null)
        {
            Log.Error($"EventChanger on {Name} found no stage to follow");
            yield break;
        }
        // Removing a handler that isn't there does nothing, so this pair leaves exactly one
        // subscription.
        _stage.OnThemeChange -= UpdateImage;
        _stage.OnThemeChange += UpdateImage;
        UpdateImage(_stage.CurrentTheme);
    }

    private void UpdateImage(ThemeEnum theme)
    {
        foreach (var entry in _config)
        {
            if (entry.Theme != theme) continue;
            foreach (var action in entry.Event)
            {
                // Caught one by one, so an action that throws is logged and those after it still
                // run.
                try { action(); }
                catch (Exception e) { Log.Error($"Theme action on {Name} failed: {e.Message}"); }
            }
            return;
        }
    }
}
