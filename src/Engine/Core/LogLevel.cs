namespace GrooveSquad.Engine.Core;

/// <summary>
/// How much a line matters. <see cref="Diagnostic"/> is the game's own trace prints (the ones it has always made at
/// error level): kept in the file log under their own mark, below warnings, so the console and a search for
/// "[error]" show only real faults.
/// </summary>
public enum LogLevel { Debug = 0, Info = 1, Diagnostic = 2, Warning = 3, Error = 4 }
