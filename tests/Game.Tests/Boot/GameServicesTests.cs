/*
 * Checks which GameServices a piece of code sees when several runs exist in one process. A newly
 * built HeadlessHost becomes the current run until another is built or entered, and static names
 * such as Reachability and UrlOpener read the services of that run. Tasks and threads keep the run
 * that was current when they were started.
 */
using GrooveSquad.Engine.Core;
using GrooveSquad.Game.Boot.Services;
using GrooveSquad.Game.Platform;
using GrooveSquad.Scenes;

namespace GrooveSquad.Game.Tests.Boot;

public sealed class GameServicesTests
{
    [Fact]
    public void A_world_given_no_services_makes_its_defaults_once_and_the_static_names_read_them()
    {
        var first = new HeadlessHost();
        var services = GameServices.Current;
        Assert.Same(services, GameServices.Current);
        Assert.Same(services, first.World.FindState<GameServices>());
        Assert.Null(RemoteConfigService.DefaultInstance);
        Assert.Null(UiKit.TitleFont);
        Assert.Same(services.Platform.UrlOpener, UrlOpener.Current);

        // This changes the first run's services alone, so the second host starts with a default
        // probe and Enter brings this one back.
        Reachability.Probe = () => false;
        var second = new HeadlessHost();
        Assert.NotSame(services, GameServices.Current);
        // The second world's probe is the default one, on its own source.
        Reachability.Source = () => NetworkReachability.ReachableViaCarrierDataNetwork;
        Assert.Equal(NetworkReachability.ReachableViaCarrierDataNetwork, Reachability.Reading);
        first.Enter();
        Assert.Equal(NetworkReachability.NotReachable, Reachability.Reading);
    }

    [Fact]
    public async Task Work_started_in_a_run_sees_that_runs_services_after_another_run_is_entered()
    {
        var first = new HeadlessHost();
        var mine = new GameServices().Install(first.World);
        // Holds the task and the thread until the second run is current; without it they could
        // read Current too early and the test would prove nothing.
        using var started = new ManualResetEventSlim();
        var task = Task.Run(() =>
        {
            started.Wait();
            return GameServices.Current;
        });
        var thread = new GameServices[1];
        var worker = new Thread(() =>
        {
            started.Wait();
            thread[0] = GameServices.Current;
        });
        worker.Start();

        var second = new HeadlessHost();
        var theirs = new GameServices().Install(second.World);
        Assert.Same(theirs, GameServices.Current);
        started.Set();
        Assert.Same(mine, await task);
        worker.Join();
        Assert.Same(mine, thread[0]);
    }
}
