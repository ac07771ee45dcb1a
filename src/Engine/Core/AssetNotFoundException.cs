/*
 * Reports a path that Assets.Require or Assets.LoadTemplate could not resolve.
 */
using System.Collections.Concurrent;

namespace GrooveSquad.Engine.Core;

public sealed class AssetNotFoundException(string message) : Exception(message);
