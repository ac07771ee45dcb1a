/*
 * Checks a small on-disk record of the environments in which a window has already been opened. A
 * key is computed from environment variables, Remember stores it in a file and Passed looks it up.
 * The tests hand in the variables as pairs through the Key helper, so two environments can differ
 * by one value.
 */
using GrooveSquad.Engine.Raylib;

namespace GrooveSquad.Game.Tests.App;

public sealed class ProbeStampsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("gs-probe-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private static string Key(params (string Name, string Value)[] env)
    {
        // An absent name gives null, as a real environment lookup does.
        var all = env.ToDictionary(e => e.Name, e => e.Value);
        return ProbeStamps.Key(n => all.GetValueOrDefault(n), all.Keys);
    }

    [Fact]
    public void A_window_opened_before_is_not_probed_again_but_another_display_or_driver_setting_is()
    {
        // The cache folder does not exist yet, so the first Passed meets a missing file and
        // Remember has to create the folder.
        string file = Path.Combine(_dir, "cache", "window-probe.txt");
        string here = Key(("DISPLAY", ":1"), ("HOME", "/h"), ("LP_NUM_THREADS", "4"));
        Assert.False(ProbeStamps.Passed(file, here));
        ProbeStamps.Remember(file, here);
        Assert.True(ProbeStamps.Passed(file, here));
        // What does not steer the driver makes no difference; the display and the driver's variables do.
        Assert.True(ProbeStamps.Passed(file, Key(("DISPLAY", ":1"), ("HOME", "/other"), ("LP_NUM_THREADS", "4"))));
        Assert.False(ProbeStamps.Passed(file, Key(("DISPLAY", ":2"), ("LP_NUM_THREADS", "4"))));
        Assert.False(ProbeStamps.Passed(file, Key(("DISPLAY", ":1"), ("LP_NUM_THREADS", "4"), ("MESA_GL_VERSION_OVERRIDE", "2.1"))));
    }

    [Fact]
    public void Only_the_last_few_windows_are_kept_and_an_unreadable_file_means_probe()
    {
        string file = Path.Combine(_dir, "window-probe.txt");
        // Twelve different displays go in and eight lines remain: :0 has dropped out, while :11,
        // the newest, is still found.
        for (int i = 0; i < 12; i++) ProbeStamps.Remember(file, Key(("DISPLAY", ":" + i)));
        Assert.Equal(8, File.ReadAllLines(file).Length);
        Assert.False(ProbeStamps.Passed(file, Key(("DISPLAY", ":0"))));
        Assert.True(ProbeStamps.Passed(file, Key(("DISPLAY", ":11"))));
        Assert.False(ProbeStamps.Passed(_dir, Key(("DISPLAY", ":11"))));  // a folder in the file's place
        Assert.False(ProbeStamps.Passed(null, Key(("DISPLAY", ":11"))));
    }
}
