/*
 * Lists fetch failure causes; an unset value reads as Unknown, being zero.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Storage;

namespace GrooveSquad.Game.Platform;

public enum FetchFailureReason { Unknown, Error, Throttled }
