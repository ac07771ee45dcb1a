namespace GrooveSquad.Game.Mixes;

/// <summary>How an import ended: the mix as kept, or what the player is told instead.</summary>
public readonly record struct MixImportOutcome(Mix? Mix, string Message)
{
    public bool Kept => Mix != null;

    public static MixImportOutcome Imported(Mix mix) => new(mix, $"Imported \"{mix.Name}\".");

    public static MixImportOutcome Refused(string message) => new(null, message);
}
