namespace Tavik.Backend.Content;

/// <summary>A content folder failed its checks; nothing of it may be written.</summary>
public sealed class ContentRefusedException : Exception
{
    /// <summary>Makes the exception for the problems found, which must not be empty.</summary>
    public ContentRefusedException(string contentFolder, IReadOnlyList<ContentProblem> problems)
        : base(Describe(contentFolder, problems))
    {
        Problems = problems;
    }

    /// <summary>Every problem found, in file order.</summary>
    public IReadOnlyList<ContentProblem> Problems { get; }

    private static string Describe(string contentFolder, IReadOnlyList<ContentProblem> problems) =>
        $"The content in {contentFolder} was refused ({problems.Count} problem{(problems.Count == 1 ? "" : "s")}):"
        + string.Concat(problems.Select(problem => Environment.NewLine + "  " + problem));
}
