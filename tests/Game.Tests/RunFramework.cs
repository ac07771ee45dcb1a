using Xunit.Abstractions;
using Xunit.Sdk;

[assembly: TestFramework("GrooveSquad.Game.Tests.RunFramework", "Game.Tests")]

namespace GrooveSquad.Game.Tests;

/// <summary>The standard framework, plus the run's clean-up once every test is done: the shared bake's folder.</summary>
public sealed class RunFramework : XunitTestFramework
{
    public RunFramework(IMessageSink messageSink) : base(messageSink) => DisposalTracker.Add(new RunCleanup());

    private sealed class RunCleanup : IDisposable
    {
        public void Dispose() => SharedBake.RemoveFolder();
    }
}
