/*
 * Checks the no-connection popup, the standalone cover and the button that opens network settings,
 * all against a reading the test controls. The constructor routes Reachability to a field; a test
 * changes the field, runs a frame and looks at what is shown. InternetChecker reports the same
 * change more slowly than the covers, so its status is read after a longer run. Program look-up
 * and start are replaced by delegates, so no real settings program is launched.
 */
using System.Diagnostics;
using GrooveSquad.Engine.Core;
using GrooveSquad.Game.Monetisation;
using GrooveSquad.Game.Platform;
using GrooveSquad.Scenes;

namespace GrooveSquad.Game.Tests.Screens;

/// <summary>The no-network covers follow an injected reachability reading, frame by frame.</summary>
public sealed class ConnectivityTests : IDisposable
{
    private readonly GameRun _game = new();
    private NetworkReachability _reading = NetworkReachability.ReachableViaLocalAreaNetwork;

    public ConnectivityTests()
    {
        // The lambda reads the field at each call, so assigning _reading is all a test does to
        // change the network. The game is built by a field initialiser, before this body, so these
        // two settings come after its start-up.
        Reachability.Source = () => _reading;
        Reachability.Probe = Reachability.DefaultProbe;
    }

    public void Dispose() => _game.Dispose();

    [Fact]
    public void Losing_the_network_shows_the_popup_on_top_on_the_next_frame_and_its_return_hides_it()
    {
        var popup = _game.UI.GetPopup<NoInternetPopup>()!;
        var checker = InternetChecker.Instance!;
        var changes = new List<bool>();
        InternetChecker.OnStatusChanged += changes.Add;
        // The event is static: without the finally, a failed assertion would leave this list
        // subscribed for later tests.
        try
        {
            _game.Host.Frame();
            Assert.False(popup.IsShowing);
            _reading = NetworkReachability.NotReachable;
            _game.Host.Frame();
            Assert.True(popup.IsShowing);
            Assert.Equal(Game.UI.Core.EUILayer.AlwaysOnTop, popup.GetLayer());
            Assert.Same(popup, _game.UI.TopShowingPopup());
            // The popup needed one frame, but the checker's own status is given just over a second
            // to follow.
            _game.Host.Run(1.1);
            Assert.False(checker.InternetStatus);

            _reading = NetworkReachability.ReachableViaCarrierDataNetwork;
            _game.Host.Frame();
            Assert.False(popup.IsShowing);
            _game.Host.Run(1.1);
            Assert.True(checker.InternetStatus);
            // One entry per change: the connected state at the start raises nothing.
            Assert.Equal([false, true], changes);
        }
        finally { InternetChecker.OnStatusChanged -= changes.Add; }
    }

    [Fact]
    public void The_standalone_cover_follows_the_same_rule()
    {
        var cover = ConnectivityBuilder.Standalone();
        _game.Host.Frame();
        Assert.False(cover.contentGO!.ActiveSelf);
        _reading = NetworkReachability.NotReachable;
        _game.Host.Frame();
        // The flag and the content object are checked together, since either could change without
        // the other.
        Assert.True(cover.isShow && cover.contentGO.ActiveSelf);
        _reading = NetworkReachability.ReachableViaLocalAreaNetwork;
        _game.Host.Frame();
        Assert.False(cover.isShow || cover.contentGO.ActiveSelf);
    }

    [Fact]
    public void The_wifi_button_starts_the_desktops_settings_without_a_shell_or_says_there_are_none()
    {
        var started = new List<ProcessStartInfo>();
        NetworkSettings.Start = info => { started.Add(info); return true; };
        // Only one program name is found, so the path expected below also shows that the looked-up
        // path is what gets started.
        NetworkSettings.FindProgram = p => p == "nm-connection-editor" ? "/usr/bin/nm-connection-editor" : null;
        _reading = NetworkReachability.NotReachable;
        _game.Host.Frame(2);
        var popup = _game.UI.GetPopup<NoInternetPopup>()!;
        _game.Host.Click(popup._okButton!.gameObject);
        var info = Assert.Single(started);
        Assert.False(info.UseShellExecute);
        Assert.Equal("/usr/bin/nm-connection-editor", info.FileName);
        Assert.True(popup.IsShowing); // it stays until the network returns

        NetworkSettings.FindProgram = _ => null;
        _game.Host.Click(popup._okButton.gameObject);
        // Still the one start from the first click; with no program found the button gives a toast
        // instead.
        Assert.Single(started);
        Assert.Contains(NetworkSettings.NoProgramMessage, _game.Toasts);
    }
}
