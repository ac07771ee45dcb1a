/*
 * Carries the bare problem, file and field beside the composed message, so a catcher can raise the
 * same problem again with a location added.
 */
namespace GrooveSquad.Engine.Skeletal;

/// <summary>Skeleton content that cannot be used, naming the file and field when they are known.</summary>
public sealed class SkeletonDataException : Exception
{
    public string? File { get; }
    public string? Field { get; }
    public string Problem { get; }

    public SkeletonDataException(string problem, string? file = null, string? field = null, Exception? inner = null)
        : base(Format(problem, file, field), inner)
    {
        Problem = problem; File = file; Field = field;
    }

    /// <summary>
    /// Leaves out whichever part is null; file "a.json" with field "name" gives "a.json: name: "
    /// and then the problem.
    /// </summary>
    private static string Format(string problem, string? file, string? field) =>
        (file, field) switch
        {
            (null, null) => problem,
            (null, _) => $"{field}: {problem}",
            (_, null) => $"{file}: {problem}",
            _ => $"{file}: {field}: {problem}",
        };
}
