using System.Collections;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Tweening;
using GrooveSquad.Engine.UI;
using GrooveSquad.Game.Monetisation;

namespace GrooveSquad.Game.Boot;

/// <summary>Counts the loading percentage, fills the bar and hands over to the game scene.</summary>
public sealed class LoadingControl : Component
{
    public float _loadingDuration = 2f;
    public SceneNames _targetScene = SceneNames.Home;
    public Text? _loadingText;
    public Image? _loadingFillImage;
    public SceneLoadOperation? async;

    protected override void Start() => LoadScene(_targetScene.ToString(), _loadingDuration);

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

    // Made once, so the count allocates nothing from frame to frame.
    private static readonly string[] _percentTexts = Enumerable.Range(0, 101).Select(static v => string.Format(System.Globalization.CultureInfo.InvariantCulture, "Loading {0}%", v)).ToArray();

    private static string PercentText(int v) => v is >= 0 and <= 100 ? _percentTexts[v] : string.Format(System.Globalization.CultureInfo.InvariantCulture, "Loading {0}%", v);

    private void actionDone()
    {
        if (AppOpenAdManager.instance != null) AppOpenAdManager.instance.isStart = false;
        if (async != null) async.AllowSceneActivation = true;
    }
}

/// <summary>Applies the frame-rate limit before the first frame.</summary>
public sealed class LitmitFps : Component
{
    public int targetFrameRate = 60;

    protected override void Start()
    {
        Application.VSyncCount = 0;
        Application.TargetFrameRate = targetFrameRate;
    }
}

/// <summary>Keeps its object alive across scene changes.</summary>
public sealed class DDOL : Component
{
    protected override void Awake() => DontDestroyOnLoad(gameObject);
}

/// <summary>Scrolls a wrapping picture endlessly.</summary>
public sealed class Scroller : Component
{
    public bool _isRawImage;
    public Image? _img;
    public Material? _imgMaterial;
    public RawImage? _rawImg;
    public float _x, _y;

    protected override void Awake()
    {
        if (_isRawImage) _rawImg = GetComponent<RawImage>();
        else
        {
            _img = GetComponent<Image>();
            // A private copy, so scrolling never changes a material other pictures share.
            _imgMaterial = _img?.Material?.Copy() ?? new Material();
        }
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (_isRawImage)
        {
            if (_rawImg != null) _rawImg.UvPosition += new System.Numerics.Vector2(_x, _y) * dt;
        }
        else if (_imgMaterial != null && _img != null)
        {
            _imgMaterial.MainTextureOffset += new System.Numerics.Vector2(_x, _y) * dt;
            _img.Material = _imgMaterial;
        }
    }
}

/// <summary>Cycles a label through a list of texts.</summary>
public sealed class TextAnim : Component
{
    public string[] _contents = [];
    public float _timeInterval = 0.5f;
    public Text? _tmp;
    public int _id;

    protected override void Awake() => _tmp = GetComponent<Text>();

    protected override void Start()
    {
        if (_contents.Length == 0 || _tmp == null)
        {
            Log.Warning($"TextAnim on {Name} has nothing to show");
            return;
        }
        StartCoroutine(Loop());
    }

    private IEnumerator Loop()
    {
        var wait = new WaitForSeconds(_timeInterval);
        while (true)
        {
            _tmp!.Value = _contents[_id];
            _id++;
            if (_id == _contents.Length) _id = 0;
            yield return wait;
        }
    }
}
