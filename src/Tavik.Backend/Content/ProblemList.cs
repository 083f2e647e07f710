namespace Tavik.Backend.Content;

/// <summary>Collects the problems of one content file.</summary>
internal sealed class ProblemList(List<ContentProblem> all, string file)
{
    public string File => file;

    public void Add(string where, string reason) => all.Add(new ContentProblem(file, where, reason));
}
