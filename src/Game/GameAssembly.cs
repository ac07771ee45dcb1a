namespace GrooveSquad.Game; internal static class GameAssembly { }
