using Tavik.Cloud;
using Tavik.Engine;

namespace Tavik.Data;

/// <summary>
/// The table's roll log of one episode: the throws its members shared, in the order they were
/// made, with how often each face came up. A member appends their own throws; the backend keeps
/// anyone else from reading or writing them. Followed live once <see cref="Register"/> has run;
/// the listener stays for the life of the object, as the episode's own do.
/// </summary>
public sealed class RollLog(string episodeUID)
{
    /// <summary>The faces a die shows once it rests, in the order the log shows them.</summary>
    public static readonly DiceSide[] Faces = [DiceSide.STRIKE, DiceSide.TAVIK, DiceSide.STONES, DiceSide.GALES, DiceSide.FLAMES, DiceSide.BROOKS];

    private readonly List<DiceThrow> _throws = [];
    private readonly HashSet<string> _keys = new(StringComparer.Ordinal);
    private bool _registered;

    public string EpisodeUID { get; } = episodeUID;

    /// <summary>The throws heard so far, oldest first.</summary>
    public IReadOnlyList<DiceThrow> Throws => _throws;

    /// <summary>Raised with each throw that joins the log, the device's own included.</summary>
    public event Action<DiceThrow>? OnThrowAdded;

    /// <summary>How many dice of all the episode's throws showed each face; every face is present.</summary>
    public IReadOnlyDictionary<DiceSide, int> FaceCounts
    {
        get
        {
            var counts = Faces.ToDictionary(face => face, _ => 0);
            foreach (var face in _throws.SelectMany(thrown => thrown.Faces))
            {
                if (counts.ContainsKey(face))
                {
                    counts[face]++;
                }
            }

            return counts;
        }
    }

    /// <summary>How many dice the episode's throws held in all.</summary>
    public int DiceCount => _throws.Sum(thrown => thrown.Faces.Count);

    /// <summary>Follows the log: every throw there, then each new one. Attached once.</summary>
    public void Register()
    {
        if (_registered || EpisodeUID.Length == 0)
        {
            return;
        }

        _registered = true;
        ModelDatabase.At(BackendPaths.episodes_rolls, EpisodeUID).ChildAdded += ThrowAdded;
    }

    /// <summary>
    /// Appends a throw of the signed-in account's, made now; completes with the write's success.
    /// A throw with a die still moving, or without one, is not shared.
    /// </summary>
    public void Share(IReadOnlyList<DiceSide> faces, string thrower, Action<bool> action, TaskScheduler? scheduler = null)
    {
        if (EpisodeUID.Length == 0 || faces.Count == 0 || faces.Count > DiceViewController.MaximumDice || faces.Any(face => face == DiceSide.UNKNOWN))
        {
            action(false);
            return;
        }

        var now = (EngineHost.CurrentOrNull?.Clock.TimeProvider ?? TimeProvider.System).GetUtcNow().ToUnixTimeMilliseconds();
        var record = new Dictionary<string, object>
        {
            ["faces"] = faces.Select(face => (int)face).ToList(),
            ["thrower"] = thrower,
            ["thrownAt"] = now,
        };
        ModelDatabase.Start(() => ModelDatabase.At(BackendPaths.episodes_rolls, EpisodeUID).Push().SetValueAsync(record)).Then(action, scheduler);
    }

    private void ThrowAdded(object? sender, ChildChangedEventArgs e)
    {
        if (e.DatabaseError is { } error)
        {
            ModelDatabase.LogError(error);
            return;
        }

        if (e.Snapshot is not { Key: { } key } child || !_keys.Add(key) || Read(key, child) is not { } thrown)
        {
            return;
        }

        _throws.Add(thrown);
        OnThrowAdded?.Invoke(thrown);
    }

    /// <summary>A stored throw; none for a record that is not one (the backend lets none in, but an old one may linger).</summary>
    private static DiceThrow? Read(string key, DataSnapshot child)
    {
        var faces = child.Child("faces").Children
            .Select(face => face.Int32() is int value && Enum.IsDefined((DiceSide)value) ? (DiceSide)value : DiceSide.UNKNOWN)
            .ToList();
        if (faces.Count == 0 || faces.Contains(DiceSide.UNKNOWN) || child.Child("thrower").Text() is not { } thrower)
        {
            return null;
        }

        var at = child.Child("thrownAt").Value is long millis ? millis : 0;
        return new DiceThrow(key, faces, thrower, at);
    }
}
