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
    public const string FairDieNote = "The line marks a fair die: each face one time in six.";

    /// <summary>The share of dice a bar's full length stands for: a fair face sits at a third of it.</summary>
    public const float FullBarShare = 0.5f;

    public Label? summary;

    /// <summary>Each face's bar: its fill, whose width is the face's share, and its count.</summary>
    public Dictionary<DiceSide, (SceneObject Fill, Label Count)> bars = [];

    /// <summary>How wide a bar's track is.</summary>
    public float trackWidth;

    /// <summary>The rows of the latest throws, newest first; those not needed are hidden.</summary>
    public List<(SceneObject Row, Label Who, List<Image> Faces)> rows = [];

    private readonly Dictionary<string, string> _names = new(StringComparer.Ordinal);
    private RollLog? _shown;

    /// <summary>The names shown for throwers, by user id, as far as looked up.</summary>
    public IReadOnlyDictionary<string, string> Names => _names;

    /// <summary>Shows <paramref name="log"/> as it is now; a thrower's name is looked up once and shown when it comes.</summary>
    public void Refresh(RollLog log)
    {
        _shown = log;
        var counts = log.FaceCounts;
        var dice = log.DiceCount;
        if (summary is not null)
        {
            summary.Text = dice == 0 ? NoThrows : string.Create(CultureInfo.InvariantCulture, $"{dice} {(dice == 1 ? "DIE" : "DICE")} IN {log.Throws.Count} {(log.Throws.Count == 1 ? "THROW" : "THROWS")} THIS EPISODE");
        }

        foreach (var (face, (fill, count)) in bars)
        {
            var share = dice == 0 ? 0f : counts[face] / (float)dice;
            fill.Size = fill.Size with { X = trackWidth * Math.Min(1f, share / FullBarShare) };
            fill.SetActive(share > 0);
            count.Text = dice == 0 ? "\u2013" : string.Create(CultureInfo.InvariantCulture, $"{counts[face]} \u00B7 {share * 100:0}%");
        }

        var latest = log.Throws.Reverse().Take(rows.Count).ToList();
        for (var i = 0; i < rows.Count; i++)
        {
            var (row, who, faces) = rows[i];
            row.SetActive(i < latest.Count);
            if (i >= latest.Count)
            {
                continue;
            }

            var thrown = latest[i];
            who.Text = NameOf(thrown.Thrower) + " \u00B7 " + thrown.When.ToLocalTime().ToString("HH:mm", CultureInfo.InvariantCulture);
            for (var f = 0; f < faces.Count; f++)
            {
                faces[f].SceneObject.SetActive(f < thrown.Faces.Count);
                if (f < thrown.Faces.Count)
                {
                    faces[f].Texture = DiceLook.Art(thrown.Faces[f], Host.Log);
                }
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
            _names[user] = found && username is not null ? username : "?";
            if (SceneObject.Exists && _shown is { } log)
            {
                Refresh(log);
            }
        });
        return _names[user];
    }
}
