using Tavik.Cloud;

namespace Tavik.Data;

/// <summary>Loading a season: its record with its playset and current episode, and its list of episodes.</summary>
public sealed partial class Season
{
    /// <summary>
    /// Reads the record once, then prepares its playset and its current episode; how those two
    /// fare does not fail the season. A missing record reports false and can be asked again.
    /// </summary>
    public void GetDetails(Action<bool> action, TaskScheduler? scheduler = null)
    {
        if (string.IsNullOrEmpty(UID))
        {
            action(false);
            return;
        }
        if (detailsGot)
        {
            action(true);
            return;
        }
        var uid = UID;
        var scheduled = Completion.Resolve(scheduler);

        void PrepareEpisode()
        {
            if (currentEpisode is null)
            {
                Loaded();
            }
            else
            {
                currentEpisode.PrepareDetails(_ => Loaded(), scheduled);
            }
        }

        void Loaded()
        {
            detailsGot = true;
            action(true);
        }

        ModelDatabase.Start(() => ModelDatabase.At(BackendPaths.seasons, uid).GetValueAsync()).Then((bool success, DataSnapshot? record) =>
        {
            if (!success || record is null || !record.Exists)
            {
                action(false);
                return;
            }
            Title = record.Child("Title").Value as string;
            PlaysetUID = record.Child("PlaysetUID").Value as string;
            StorytellerUID = record.Child("StorytellerUID").Value as string;
            TakeCurrentEpisode(record.Child("CurrentEpisodeUID").Value as string);
            playset = PlaysetUID is null ? null : Playset.WithIdentifier(PlaysetUID);
            if (playset is null)
            {
                PrepareEpisode();
            }
            else
            {
                playset.PrepareDetails(_ => PrepareEpisode(), scheduled);
            }
        }, scheduled);
    }

    /// <summary>Makes an unloaded episode for each of the season's episodes, in key order, unless the list exists already.</summary>
    public void GetEpisodes(Action<bool> action, TaskScheduler? scheduler = null)
    {
        if (string.IsNullOrEmpty(UID))
        {
            action(false);
            return;
        }
        if (episodes is not null)
        {
            action(true);
            return;
        }
        var uid = UID;
        ModelDatabase.Start(() => ModelDatabase.At(BackendPaths.seasons_episodes, uid).GetValueAsync()).Then((bool success, DataSnapshot? index) =>
        {
            if (success && index is not null)
            {
                episodes = [.. index.Children.Select(entry => new Episode(entry.Key!))];
            }

            action(success && index is not null);
        }, scheduler);
    }
}
