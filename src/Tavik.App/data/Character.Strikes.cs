using Tavik.Cloud;

namespace Tavik.Data;

/// <summary>
/// Strikes and wounds taken, kept per episode: always in the signed-in account's current episode,
/// as it is at the moment of each read, write or attachment. Without a current episode there is
/// nowhere to keep them, and every write reports false.
/// </summary>
public sealed partial class Character
{
    private readonly FollowedCount _strikesFollowed = new();
    private readonly FollowedCount _woundsFollowed = new();

    /// <summary>
    /// Sets the strikes taken; with <paramref name="shouldWound"/> also adds one wound unless the
    /// track is full. Completes with the outcome of the strikes' write alone.
    /// </summary>
    public void UpdateStrikesTaken(int updatedStrikesTaken, bool shouldWound, Action<bool> action, TaskScheduler? scheduler = null)
    {
        if (TakenCount("StrikesTaken") is not { } strikes)
        {
            action(false);
            return;
        }
        StrikesTaken = updatedStrikesTaken;
        if (shouldWound && WoundsTaken < Wounds)
        {
            UpdateWoundsTaken(WoundsTaken + 1, _ => { });
        }

        ModelDatabase.Start(() => strikes.SetValueAsync(updatedStrikesTaken)).Then(action, scheduler);
    }

    /// <summary>Sets the wounds taken; more than the track holds empties it.</summary>
    public void UpdateWoundsTaken(int updatedWoundsTaken, Action<bool> action, TaskScheduler? scheduler = null) =>
        WriteWoundsTaken(updatedWoundsTaken > Wounds ? 0 : updatedWoundsTaken, action, scheduler);

    /// <summary>Clears the wounds taken; the capacity and the strikes stay.</summary>
    public void ResetWounds(Action<bool> action, TaskScheduler? scheduler = null) => WriteWoundsTaken(0, action, scheduler);

    /// <summary>
    /// Follows the strikes taken in the episode that is current now: attached once per episode, so
    /// after a NEW EPISODE a second call moves the listener to the new episode's count.
    /// </summary>
    public void RegisterStrikes() => registerStrikes = _strikesFollowed.Follow(this, "StrikesTaken", count =>
    {
        StrikesTaken = count;
        OnChangeStrikesTaken?.Invoke(TavikModelChange.CHILDUPDATED, count);
    });

    /// <summary>Follows the wounds taken in the episode that is current now; attached once per episode, as <see cref="RegisterStrikes"/>.</summary>
    public void RegisterWounds() => registerWounds = _woundsFollowed.Follow(this, "WoundsTaken", count =>
    {
        WoundsTaken = count;
        OnChangeWoundsTaken?.Invoke(TavikModelChange.CHILDUPDATED, count);
    });

    private void WriteWoundsTaken(int woundsTaken, Action<bool> action, TaskScheduler? scheduler)
    {
        if (TakenCount("WoundsTaken") is not { } wounds)
        {
            action(false);
            return;
        }
        WoundsTaken = woundsTaken;
        ModelDatabase.Start(() => wounds.SetValueAsync(woundsTaken)).Then(action, scheduler);
    }

    /// <summary>This character's count in the current episode; none without a UID or a current episode, or where the database refuses the location.</summary>
    private DatabaseReference? TakenCount(string count)
    {
        if (string.IsNullOrEmpty(UID) || CurrentEpisodeUID() is not { } episode)
        {
            return null;
        }

        try
        {
            return ModelDatabase.At(BackendPaths.episodes_characters, episode, UID, count);
        }
        catch (DatabaseException)
        {
            return null;
        }
    }

    /// <summary>
    /// One count's listener, on the episode it was attached in. Each reported value goes to the
    /// taker, 0 when none is stored; a database error is logged and changes nothing.
    /// </summary>
    private sealed class FollowedCount
    {
        private DatabaseReference? _node;
        private EventHandler<ValueChangedEventArgs>? _handler;

        /// <summary>Listens to the count in the current episode, leaving the one of an earlier episode; false where there is none to follow.</summary>
        public bool Follow(Character character, string count, Action<int> take)
        {
            if (character.TakenCount(count) is not { } node)
            {
                return _node is not null;
            }
            if (_node is not null && _node.ToString() == node.ToString())
            {
                return true;
            }

            if (_node is not null)
            {
                _node.ValueChanged -= _handler;
            }
            _handler = (_, e) =>
            {
                if (e.DatabaseError is { } error)
                {
                    ModelDatabase.LogError(error);
                }
                else
                {
                    take(e.Snapshot?.Int32() ?? 0);
                }
            };
            _node = node;
            node.ValueChanged += _handler;
            return true;
        }
    }

    /// <summary>The current episode of the season the signed-in account has open.</summary>
    private static string? CurrentEpisodeUID() =>
        TavikApplication.Instance?.CurrentAccount?.currentSeason?.CurrentEpisodeUID is { Length: > 0 } episode ? episode : null;
}
