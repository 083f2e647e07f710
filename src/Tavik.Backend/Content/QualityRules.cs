namespace Tavik.Backend.Content;

/// <summary>What a quality must carry where it stands.</summary>
/// <param name="NeedsMechanic">It must have a mechanic with a type and a suit.</param>
/// <param name="Keywords">The glossary titles that may be used as tags besides the suit tags, compared without letter case.</param>
internal sealed record QualityRules(bool NeedsMechanic, IReadOnlySet<string> Keywords)
{
    public static IReadOnlySet<string> NoKeywords { get; } = new HashSet<string>();
}
