namespace GrooveSquad.Engine.UI;

/// <summary>A font file that draws what the fonts before it in a chain lack, and the code points it has.</summary>
public sealed record FontFile(string Path, CodepointSet? Coverage);
