/*
 * Reports failed remote configuration fetches; RemoteConfigService wraps other exceptions in it
 * and derives its throttling exception from it, so it stays unsealed.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Storage;

namespace GrooveSquad.Game.Platform;

public class RemoteConfigException : Exception
{
    public RemoteConfigException(string message) : base(message) { }
    public RemoteConfigException(string message, Exception inner) : base(message, inner) { }
}
