using System.Numerics;
using GrooveSquad.Engine.Audio;
using GrooveSquad.Engine.UI;

namespace GrooveSquad.Engine.Core;

/// <summary>
/// Runs the engine without a window or audio device at a fixed time step. Tests drive it frame by frame and
/// script the pointer in window pixels.
/// </summary>
public sealed class HeadlessHost
{
    private Vector2 _pointer;
    private bool _down;
    private float[] _audioBlock = new float[2 * 2048];
    private double _audioDebt;

    public double Step { get; set; }

    /// <summary>The device the scripted pointer stands for (a mouse unless a test says touch).</summary>
    public PointerDevice Device { get; set; }

    /// <summary>The mixer, rendered offline after every frame by as many samples as the frame lasted.</summary>
    public AudioMixer Mixer { get; }

    /// <summary>The engine world this host runs; every call on the host makes it current first.</summary>
    public EngineWorld World { get; }

    /// <summary>
    /// A host on <paramref name="world"/> (a fresh one of its own by default), which runs side by side with the
    /// worlds of other hosts and becomes the current world of the calling code.
    /// </summary>
    public HeadlessHost(int width = 1920, int height = 1080, double step = 1.0 / 60.0, AudioMixerOptions? audio = null,
        EngineWorld? world = null)
    {
        World = world ?? new EngineWorld();
        Enter();
        Geometry.PixelScale = 1f;
        Screen.Width = width;
        Screen.Height = height;
        Step = step;
        SceneManager.BackgroundLoading = false;
        Mixer = new AudioMixer(audio);
        Runtime.Mixer = Mixer;
    }

    /// <summary>
    /// Whether frames fill the draw list, as a window's would (the default). A test whose subject is minutes of play,
    /// not what the frames show, turns it off: that is most of a frame's cost, and input and layout run the same.
    /// </summary>
    public bool Draws { get => World.UI.FillsDrawList; set => World.UI.FillsDrawList = value; }

    /// <summary>Makes this host's world current for the calling code (set-up and checks between frames).</summary>
    public void Enter() => EngineWorld.Enter(World);

    public void Resize(int width, int height)
    {
        Enter();
        Screen.Width = width;
        Screen.Height = height;
    }

    /// <summary>Runs <paramref name="frames"/> frames of the fixed step.</summary>
    public void Frame(int frames = 1)
    {
        Enter();
        for (int i = 0; i < frames; i++) FrameOf(Step);
    }

    /// <summary>Runs one frame of the given real duration (for uneven frame times).</summary>
    public void FrameOf(double seconds)
    {
        Enter();
        Runtime.UI.SetPointer(_pointer, _down, device: Device);
        Runtime.Frame(seconds);
        RenderAudio(Math.Clamp(seconds, 0, Time.MaximumDeltaTime));
    }

    /// <summary>Renders the mixer for the frame's real duration, carrying fractions of a sample over.</summary>
    private void RenderAudio(double seconds)
    {
        _audioDebt += seconds * AudioMixer.SampleRate;
        int frames = (int)Math.Floor(_audioDebt);
        _audioDebt -= frames;
        while (frames > 0)
        {
            int n = Math.Min(frames, _audioBlock.Length / 2);
            Mixer.Render(_audioBlock.AsSpan(0, n * 2));
            frames -= n;
        }
    }

    /// <summary>
    /// A hole in the output, as a device that ran dry leaves one: it plays <paramref name="frames"/> frames of
    /// silence the mixer never rendered, so that much less is rendered in the same real time, and the output
    /// reports it.
    /// </summary>
    public void InjectUnderrun(int frames)
    {
        _audioDebt -= frames;
        Mixer.ReportUnderrun(frames);
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of real time have passed (rounded up to whole frames).</summary>
    public void Run(double seconds)
    {
        int frames = (int)Math.Ceiling(seconds / Step - 1e-9);
        Frame(frames);
    }

    /// <summary>Runs frames until the condition holds; false if it did not within the limit.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        Enter();
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Frame();
        }
        return condition();
    }

    public void MoveTo(Vector2 screen) { _pointer = screen; Frame(); }
    public void Press(Vector2 screen) { _pointer = screen; _down = true; Frame(); }
    public void Release() { _down = false; Frame(); }

    /// <summary>Moves and lets go in one frame, as a quick hand does between two frames.</summary>
    public void ReleaseAt(Vector2 screen) { _pointer = screen; _down = false; Frame(); }

    /// <summary>A click at a point: press and release in two frames.</summary>
    public void Click(Vector2 screen)
    {
        Press(screen);
        Release();
    }

    /// <summary>Clicks the centre of an object's rectangle as last laid out.</summary>
    public void Click(GameObject go) => Click(CenterOf(go));

    /// <summary>Presses at <paramref name="from"/>, moves in steps to <paramref name="to"/>, releases.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 10)
    {
        Press(from);
        for (int i = 1; i <= steps; i++) MoveTo(Vector2.Lerp(from, to, i / (float)steps));
        Release();
    }

    public static Vector2 CenterOf(GameObject go)
    {
        var r = go.Rect;
        var (min, size) = r.LocalRect;
        var canvas = Vector2.Transform(min + size / 2, r.LocalToCanvas);
        return Runtime.UI.CanvasToScreen(canvas);
    }

    /// <summary>The window loses the focus (the player switched to another window), or gets it back.</summary>
    /// <summary>Drops files onto the window, as a file manager's drag does, and runs the frame that sees them.</summary>
    public void DropFiles(params string[] paths)
    {
        Enter();
        Input.DropFiles(paths);
        Frame();
    }

    public void Blur() { Enter(); Runtime.SetFocused(false); }
    public void Focus() { Enter(); Runtime.SetFocused(true); }

    public void Pause() { Enter(); Runtime.SetPaused(true); }
    public void Resume() { Enter(); Runtime.SetPaused(false); }
    public void Quit() { Enter(); Runtime.Quit(); }
}
