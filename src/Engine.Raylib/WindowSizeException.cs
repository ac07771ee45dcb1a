using System.Numerics;
using System.Runtime.InteropServices;
using GrooveSquad.Engine.Audio;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Raylib.Audio;
using GrooveSquad.Engine.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace GrooveSquad.Engine.Raylib;

/// <summary>The window asked for does not fit on the desktop's screens.</summary>
public sealed class WindowSizeException(string message) : Exception(message);
