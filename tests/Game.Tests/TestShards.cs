using System.Reflection;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace GrooveSquad.Game.Tests;

/// <summary>
/// The game tests run in a few test processes side by side, since the ones that drive the engine share its static
/// state and must run one after another inside a process. Every test project under tests/ that compiles this
/// folder is one shard: it builds every file here and runs only the test classes whose namespace (their folder)
/// it owns. Game.Tests itself runs all that no other shard owns, so a test in a new folder runs there, and a test
/// in an owned folder runs in that folder's shard; none runs twice or not at all.
/// </summary>
internal static class TestShards
{
    /// <summary>Runs every test in one process: <c>dotnet test tests/Game.Tests -p:GameTestShard=All</c>.</summary>
    public const string All = "All";

    /// <summary>Game.Tests' own shard: every namespace not in <see cref="Owned"/>.</summary>
    public const string Rest = "Rest";

    /// <summary>
    /// The shards beside Game.Tests and the test folders (or single test classes) they own, split so the serial
    /// engine-driving tests of each take about as long; each name is a project tests/Game.Tests.NAME. The longest
    /// entry that matches a class wins, so a class can be moved out of its folder's shard. A new shard is a copy of
    /// one of those projects, added to the solution and to GameTestShards in Directory.Build.targets.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, string[]> Owned = new Dictionary<string, string[]>
    {
        ["Stage"] = ["Stage"],
        ["Clock"] = ["Stage.VerseGridTests", "Stage.GalleryTourTests"],
        ["Screens"] = ["Screens", "UI"],
        ["Mixes"] = ["Mixes"],
        ["Ads"] = ["Monetisation"],
        ["Menus"] = ["Screens.DemoScreenTests", "Screens.SettingsPopupTests", "Screens.RatingTests", "Screens.NoticePopupTests", "Screens.HomeScreenFlowTests"],
        ["Audio"] = ["Audio", "Cast"],
    };

    private const string Root = "GrooveSquad.Game.Tests.";

    /// <summary>This assembly's shard, as its project sets it.</summary>
    public static string Current { get; } =
        typeof(TestShards).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == "GameTestShard")?.Value
        ?? All;

    /// <summary>The shard that runs the test class named <paramref name="fullName"/>.</summary>
    public static string ShardOf(string fullName)
    {
        string best = Rest;
        int bestLength = 0;
        foreach (var (shard, owned) in Owned)
        {
            foreach (string entry in owned)
            {
                string name = Root + entry;
                bool match = fullName == name || fullName.StartsWith(name + ".", StringComparison.Ordinal)
                    || fullName.StartsWith(name + "+", StringComparison.Ordinal);
                if (match && name.Length > bestLength) (best, bestLength) = (shard, name.Length);
            }
        }
        return best;
    }

    public static bool Runs(string fullName)
    {
        if (Current == All) return true;
        if (Current != Rest && !Owned.ContainsKey(Current))
        {
            throw new InvalidOperationException($"unknown game test shard '{Current}': add it to {nameof(TestShards)}.{nameof(Owned)}");
        }
        return ShardOf(fullName) == Current;
    }
}

/// <summary>
/// xUnit's own framework, finding only the tests of this assembly's shard; when the run ends it signs the process
/// off the shared sound bake, before the test host may be stopped.
/// </summary>
public sealed class ShardTestFramework : XunitTestFramework
{
    public ShardTestFramework(IMessageSink diagnosticMessageSink) : base(diagnosticMessageSink) =>
        DisposalTracker.Add(new BakeRelease());

    private sealed class BakeRelease : IDisposable
    {
        public void Dispose() => SharedBake.Release();
    }

    protected override ITestFrameworkDiscoverer CreateDiscoverer(IAssemblyInfo assemblyInfo) =>
        new ShardDiscoverer(assemblyInfo, SourceInformationProvider, DiagnosticMessageSink);

    private sealed class ShardDiscoverer(IAssemblyInfo assemblyInfo, ISourceInformationProvider sourceProvider, IMessageSink diagnosticMessageSink)
        : XunitTestFrameworkDiscoverer(assemblyInfo, sourceProvider, diagnosticMessageSink)
    {
        protected override bool FindTestsForType(ITestClass testClass, bool includeSourceInformation, IMessageBus messageBus, ITestFrameworkDiscoveryOptions discoveryOptions) =>
            !TestShards.Runs(testClass.Class.Name) || base.FindTestsForType(testClass, includeSourceInformation, messageBus, discoveryOptions);
    }
}
