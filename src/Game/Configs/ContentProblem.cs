namespace GrooveSquad.Game.Configs;

/// <summary>One fault found in the content: the file (relative to the content folder), the field, and what is wrong.</summary>
public sealed record ContentProblem(string File, string Field, string Message, bool IsWarning = false)
{
    public override string ToString()
    {
        string where = Field.Length == 0 ? File : $"{File}: {Field}";
        return IsWarning ? $"{where}: warning: {Message}" : $"{where}: {Message}";
    }
}
