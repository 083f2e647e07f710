using System.Globalization;
using Tavik.Data;
using Tavik.Engine.Scene;
using Tavik.Engine.UI;

/// <summary>
/// An episode's roll log as the table sees it: how often each face came up across the episode's
/// shared throws, beside a fair die's one in six, and the latest throws with who threw them and
/// when. Filled by <see cref="Refresh"/>; the screen that holds it follows the log.
/// </summary>
public sealed class RollLogView : Component
{
    public const string NoThrows = "NO THROWS SHARED YET";
    /// <summary>Shown for a thrower whose profile has no user name.</summary>
    public const string UnnamedThrower = "someone";
    public const string FairDieNote = "The line marks a fair die: each face one time in six.";

    /// <summary>The share of dice a bar's full length stands for: a fair face sits at a third of it.</summary>
    public const float FullBarShare = 0.5f;

    public Label? summary;

    /// <summary>Each face's bar fill, whose width is the face's share of the dice thrown.</summary>
    public Dictionary<DiceSide, SceneObject> fills = [];

    /// <summary>Each face's count and share, beside its bar.</summary>
    public Dictionary<DiceSide, Label> counts = [];

    /// <summary>How wide a bar's track is.</summary>
    public float trackWidth;

    /// <summary>The rows of the latest throws, newest first; those not needed are hidden.</summary>
    public List<RollLogRow> rows = [];

    private readonly Dictionary<string, string> _names = new(StringComparer.Ordinal);
    private RollLog? _shown;

    /// <summary>The names shown for throwers, by user id, as far as looked up.</summary>
    public IReadOnlyDictionary<string, string> Names => _names;

    /// <summary>Shows <paramref name="log"/> as it is now; a thrower's name is looked up once and shown when it comes.</summary>
    public void Refresh(RollLog log)
    {
        _shown = log;
        var dice = log.DiceCount;
        if (summary is not null)
        {
            summary.Text = dice == 0 ? NoThrows : string.Create(CultureInfo.InvariantCulture, $"{dice} {(dice == 1 ? "DIE" : "DICE")} IN {log.Throws.Count} {(log.Throws.Count == 1 ? "THROW" : "THROWS")}");
        }

        var thrownFaces = log.FaceCounts;
        foreach (var (face, fill) in fills)
        {
            var share = dice == 0 ? 0f : thrownFaces[face] / (float)dice;
            fill.Size = fill.Size with { X = trackWidth * Math.Min(1f, share / FullBarShare) };
            fill.SetActive(share > 0);
            if (counts.TryGetValue(face, out var count))
            {
                count.Text = dice == 0 ? "\u2013" : string.Create(CultureInfo.InvariantCulture, $"{thrownFaces[face]} \u00B7 {share * 100:0}%");
            }
        }

        var latest = log.Throws.Reverse().Take(rows.Count).ToList();
        for (var i = 0; i < rows.Count; i++)
        {
            rows[i].SceneObject.SetActive(i < latest.Count);
            if (i < latest.Count)
            {
                rows[i].Show(latest[i], NameOf(latest[i].Thrower));
            }
        }
    }

    private string NameOf(string user)
    {
        if (_names.TryGetValue(user, out var name))
        {
            return name;
        }

        // Looked up once; until it comes the throw shows without a name.
        _names[user] = "\u2026";
        TavikApplication.Instance?.backendManager?.UsernameForUID(user, (found, username) =>
        {
            _names[user] = found && username is not null ? username : UnnamedThrower;
            if (SceneObject.Exists && _shown is { } log)
            {
                Refresh(log);
            }
        });
        return _names[user];
    }
}
