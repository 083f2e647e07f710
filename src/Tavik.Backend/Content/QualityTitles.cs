namespace Tavik.Backend.Content;

/// <summary>Remembers where each card quality's title was first used, so that no title is used twice in all the content.</summary>
internal sealed class QualityTitles
{
    private readonly Dictionary<string, string> _firstUse = new(StringComparer.OrdinalIgnoreCase);

    public void Claim(string title, string where, ProblemList problems)
    {
        var place = $"{problems.File}: {where}";
        if (!_firstUse.TryAdd(title.Trim(), place))
        {
            problems.Add(where, $"quality title \"{title}\" is already used at {_firstUse[title.Trim()]}");
        }
    }
}
