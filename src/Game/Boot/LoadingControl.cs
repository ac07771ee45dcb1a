using System.Collections;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Tweening;
using GrooveSquad.Engine.UI;
using GrooveSquad.Game.Monetisation;

namespace GrooveSquad.Game.Boot;

/// <summary>Counts the loading percentage, fills the bar and hands over to the game scene.</summary>
public sealed class LoadingControl : Component
{
    internal float _loadingDuration = 2f;
    internal SceneNames _targetScene = SceneNames.Home;
    internal Text? _loadingText;
    internal Image? _loadingFillImage;
    public SceneLoadOperation? async;

    protected override void Start()
    {
        // The player's text size and motion hold from the first screen on.
        UI.Core.Comfort.Apply();
        LoadScene(_targetScene.ToString(), _loadingDuration);
    }

    public void LoadScene(string id, float time) => StartCoroutine(IELoadScene(id, time));

    public IEnumerator IELoadScene(string id, float time)
    {
        yield return new WaitForSeconds(0.1f);
        async = SceneManager.LoadSceneAsync(id);
        if (async == null) yield break; // the scene manager has logged why
        async.AllowSceneActivation = false;

        Tween.Int(0, 100, time, v =>
        {
            if (_loadingText != null) _loadingText.Value = PercentText(v);
        }).SetTarget(this);
        if (_loadingFillImage != null)
        {
            var img = _loadingFillImage;
            Tween.To(() => img.FillAmount, f => img.FillAmount = f, 1f, time).SetEase(Ease.Linear).SetTarget(img);
        }

        var load = async;
        yield return new WaitUntil(() => load.Progress == 0.9f);
        yield return new WaitForSeconds(time);

        var aoa = AppOpenAdManager.instance;
        if (aoa == null)
        {
            // Without the app-open manager nothing would ever let the game scene in; go on without the ad.
            Log.Error("AppOpenAdManager is missing from the loading scene; activating the game scene directly");
            load.AllowSceneActivation = true;
            yield break;
        }
        aoa.ShowAdIfAvailable(actionDone);
    }

    // Made once, so the count allocates nothing from frame to frame; a plain loop, as the generic query over
    // integers would first be compiled on the loading screen's second frame.
    private static readonly string[] _percentTexts = MakePercentTexts();

    private static string[] MakePercentTexts()
    {
        var texts = new string[101];
        for (int v = 0; v < texts.Length; v++) texts[v] = string.Format(System.Globalization.CultureInfo.InvariantCulture, "Loading {0}%", v);
        return texts;
    }

    private static string PercentText(int v) => v is >= 0 and <= 100 ? _percentTexts[v] : string.Format(System.Globalization.CultureInfo.InvariantCulture, "Loading {0}%", v);

    private void actionDone()
    {
        if (AppOpenAdManager.instance != null) AppOpenAdManager.instance.isStart = false;
        if (async != null) async.AllowSceneActivation = true;
    }
}
