namespace Tavik.Data;

/// <summary>Starting the season's next episode, which becomes its current one, and following which one is current.</summary>
public sealed partial class Season
{
    /// <summary>Another episode became the current one, here or on another device: the season, whose <see cref="CurrentEpisode"/> it now is.</summary>
    public event Action<Season>? OnChangeCurrentEpisode;

    /// <summary>
    /// Follows the season's current episode, so a NEW EPISODE started on the storyteller's device
    /// reaches every device of the table; a change raises <see cref="OnChangeCurrentEpisode"/>.
    /// Attached once.
    /// </summary>
    public void RegisterCurrentEpisode()
    {
        if (currentEpisodeRegistered || string.IsNullOrEmpty(UID))
        {
            return;
        }

        currentEpisodeRegistered = true;
        ModelDatabase.At(BackendPaths.seasons, UID, "CurrentEpisodeUID").ValueChanged += (_, e) =>
        {
            if (e.DatabaseError is { } error)
            {
                ModelDatabase.LogError(error);
            }
            else if (e.Snapshot?.Value is string { Length: > 0 } uid && uid != CurrentEpisodeUID)
            {
                TakeCurrentEpisode(uid);
            }
        };
    }

    /// <summary>Takes the current episode a read of the record names: a first one quietly, another one as a change; the same one keeps its object.</summary>
    private void TakeCurrentEpisode(string? uid)
    {
        if (uid == CurrentEpisodeUID && (uid is null) == (currentEpisode is null))
        {
            return;
        }
        if (uid is not null && CurrentEpisodeUID is not null && currentEpisode is not null)
        {
            SwitchEpisode(new Episode(uid));
            return;
        }
        CurrentEpisodeUID = uid;
        currentEpisode = uid is null ? null : new Episode(uid);
    }

    private void SwitchEpisode(Episode episode)
    {
        CurrentEpisodeUID = episode.UID;
        currentEpisode = episode;
        OnChangeCurrentEpisode?.Invoke(this);
    }

    /// <summary>Writes an empty episode, links it to the season and makes it current, in one update.</summary>
    public void StartNewEpisode(Action<bool, Episode?> action, TaskScheduler? scheduler = null)
    {
        if (string.IsNullOrEmpty(UID))
        {
            action(false, null);
            return;
        }
        var uid = UID;
        Episode? episode = null;
        ModelDatabase.Start(() =>
        {
            episode = new Episode(ModelDatabase.At(BackendPaths.episodes).Push().Key!);
            return ModelDatabase.Root.UpdateChildrenAsync(new Dictionary<string, object>
            {
                [BackendPaths.episodes + "/" + episode.UID] = episode.ToDictionary(),
                [BackendPaths.seasons_episodes + "/" + uid + "/" + episode.UID] = true,
                [BackendPaths.seasons + "/" + uid + "/CurrentEpisodeUID"] = episode.UID!,
            });
        }).Then(success =>
        {
            if (!success)
            {
                action(false, null);
                return;
            }
            // The season's listener, or a load of its record, may have switched to it already: one object stands for the episode.
            if (CurrentEpisodeUID != episode!.UID)
            {
                SwitchEpisode(episode);
            }
            action(true, currentEpisode);
        }, scheduler);
    }

    /// <summary>
    /// Starts the next episode from a finished new-episode wizard: its opening theme, location and
    /// boss join the timeline, its "Title" and "DigitalDeck" are stored, and every character of the
    /// season that may still level up is offered one. A dictionary lacking an opening's quality or
    /// card number writes nothing and reports false.
    /// </summary>
    public void StartNewEpisode(IReadOnlyDictionary<string, object?> wizardDictionary, Action<bool, Episode?> action)
    {
        if (EpisodeFoundation.CompleteEntries(wizardDictionary) is not { } openings)
        {
            action(false, null);
            return;
        }
        StartNewEpisode((started, episode) =>
        {
            if (!started || episode is null)
            {
                action(false, null);
                return;
            }
            foreach (var entry in openings)
            {
                episode.AddTimelineEntry(entry, (added, key) =>
                {
                    if (added)
                    {
                        entry.UID = key;
                    }
                });
            }

            if (WizardValues.Get<string>(wizardDictionary, "Title") is { } title)
            {
                episode.Title = title;
            }

            if (WizardValues.Get<StoryCardDeck>(wizardDictionary, "DigitalDeck") is { } deck)
            {
                episode.CardDeck = deck;
            }

            episode.SetDetails(_ => action(true, episode));
            GetCharacters(loaded =>
            {
                if (!loaded)
                {
                    return;
                }

                foreach (var character in Characters.Where(character => character.Level <= 10 && !character.playsetCreated))
                {
                    character.UpdateLevelUpAvailability(LevelUpState.Available, _ => { });
                }
            });
        });
    }
}
