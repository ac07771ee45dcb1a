namespace GrooveSquad.Engine.Raylib; internal static class RaylibAssembly { }
