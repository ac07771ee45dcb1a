/*
 * Pairs a reminder type with the hour that FireTime adds to the planned date.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Storage;
using GrooveSquad.Game.Platform;

namespace GrooveSquad.Game.Monetisation;

public readonly record struct NotiDataConfig(NotiType type, int time);
