using GrooveSquad.Game.Data.Character;

namespace GrooveSquad.Game.Mixes;

/// <summary>One character of a mix: where it stands (slot 0–6), the sound it plays and whether it is muted.</summary>
public sealed record MixSlot(int Slot, int Sound, bool Muted);
