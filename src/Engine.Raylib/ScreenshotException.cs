using System.Numerics;
using System.Runtime.InteropServices;
using GrooveSquad.Engine.Audio;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Raylib.Audio;
using GrooveSquad.Engine.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace GrooveSquad.Engine.Raylib;

/// <summary>The screenshot asked for could not be written; the game itself ended normally.</summary>
public sealed class ScreenshotException(string message, Exception? inner = null) : IOException(message, inner);
