using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tavik.Backend.Content;

/// <summary>
/// Counts the suit tags of a playset's backstories. A character's dice pool is its focus suit plus
/// one die per suit tag on its backstories, so most backstories carry one, and every suit has its share.
/// </summary>
internal sealed class BackstorySuits
{
    private readonly Dictionary<string, int> _bySuit = GameTerms.SuitTags.ToDictionary(suit => suit, _ => 0, StringComparer.Ordinal);
    private int _backstories;
    private int _tagged;

    public void Count(JsonNode? backstory)
    {
        _backstories++;
        // The quality's own checks report malformed tags; here they simply count for nothing.
        var tags = backstory?["Tags"] switch
        {
            JsonArray array => array.ToList(),
            JsonObject list => list.Select(pair => pair.Value).ToList(),
            _ => [],
        };
        var suits = tags
            .Where(tag => tag?.GetValueKind() == JsonValueKind.String)
            .Select(tag => tag!.GetValue<string>())
            .Where(_bySuit.ContainsKey)
            .ToList();
        if (suits.Count > 0)
        {
            _tagged++;
        }
        foreach (var suit in suits)
        {
            _bySuit[suit]++;
        }
    }

    public void Check(string where, ProblemList problems)
    {
        if (_backstories == 0)
        {
            return;
        }
        if (_tagged * 2 <= _backstories)
        {
            problems.Add(where, $"only {_tagged} of {_backstories} backstories carry a suit tag; most should, or dice pools stay at the focus suit");
        }
        // Each suit on at least an eighth of the backstories: half of an even share.
        var least = (_backstories + 7) / 8;
        foreach (var (suit, count) in _bySuit.Where(pair => pair.Value < least))
        {
            problems.Add(where, $"{suit} is on {count} backstories; spread the suit tags so that each suit is on at least {least}");
        }
    }
}
