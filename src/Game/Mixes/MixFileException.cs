using System.Text;
using System.Text.Json;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Storage;
using GrooveSquad.Game.Data.Character;

namespace GrooveSquad.Game.Mixes;

/// <summary>A mix file that cannot be read; the message says where and why.</summary>
public sealed class MixFileException(string message) : Exception(message);
