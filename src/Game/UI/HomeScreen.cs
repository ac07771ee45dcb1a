using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.UI;
using GrooveSquad.Game.Audio;
using GrooveSquad.Game.UI.Core;

namespace GrooveSquad.Game.UI;

/// <summary>The first screen: the title and the ways into the game.</summary>
public sealed class HomeScreen : ScreenBase
{
    public Button? _btnSolo;
    public Button? _btnMixBeat;
    public Button? _btnSetting;

    /// <summary>Raised by the buttons whose destinations are not part of this build yet.</summary>
    public event Action<string>? Requested;

    public override void OnInit(UIManager uiManager)
    {
        base.OnInit(uiManager);
        _btnSolo?.OnClick.AddListener(ClickSolo);
        _btnMixBeat?.OnClick.AddListener(ClickMixBeat);
        _btnSetting?.OnClick.AddListener(ClickSetting);
    }

    public override void OnShow()
    {
        base.OnShow();
        // Coming back home keeps the running track instead of restarting it. A scene built without an audio
        // manager stays silent rather than getting a temporary one with no clips.
        if (AudioManager.HasInstance && AudioManager.Instance is { IsPlayingMusic: false } audio) audio.PlayMusic(EMusic.bgm, 1);
    }

    public void ClickSolo() => Request("solo");
    public void ClickMixBeat() => Request("mix");
    public void ClickSetting() => Request("settings");

    private void Request(string what)
    {
        AudioManager.Instance?.PlaySound(ESound.click);
        Log.Info($"Home: {what} pressed");
        Requested?.Invoke(what);
    }
}
