using Tavik.Cloud;

namespace Tavik.Data;

/// <summary>The episode's timeline: reading it, adding to it, and following it live.</summary>
public sealed partial class Episode
{
    /// <summary>Reads the timeline once unless some of it is held already; entries under keys already held are replaced.</summary>
    public void GetTimeline(Action<bool> action, TaskScheduler? scheduler = null)
    {
        if (string.IsNullOrEmpty(UID))
        {
            action(false);
            return;
        }
        if (Timeline.Count > 0)
        {
            action(true);
            return;
        }
        var uid = UID;
        ModelDatabase.Start(() => ModelDatabase.At(BackendPaths.episodes_timeline, uid).GetValueAsync()).Then((bool success, DataSnapshot? timeline) =>
        {
            if (!success || timeline is null)
            {
                action(false);
                return;
            }
            foreach (var child in timeline.Children)
            {
                Timeline[child.Key!] = TimelineEntry.Read(child);
            }

            action(true);
        }, scheduler);
    }

    /// <summary>
    /// Writes the entry under a fresh key, field by field, and completes with that key; on success
    /// then raises <see cref="OnChangedTimeline"/> with the entry. The entry is not put into
    /// <see cref="Timeline"/> and keeps no UID: the timeline observer adds it when the database
    /// reports it.
    /// </summary>
    public void AddTimelineEntry(TimelineEntry entry, Action<bool, string?> action, TaskScheduler? scheduler = null)
    {
        if (string.IsNullOrEmpty(UID))
        {
            action(false, null);
            return;
        }
        var uid = UID;
        string? key = null;
        ModelDatabase.Start(() =>
        {
            var node = ModelDatabase.At(BackendPaths.episodes_timeline, uid).Push();
            key = node.Key;
            return node.SetValueAsync(RecordJsonWriter.ToElement(entry));
        }).Then(success =>
        {
            if (!success)
            {
                action(false, null);
                return;
            }
            action(true, key);
            OnChangedTimeline?.Invoke(TavikModelChange.CHILDADDED, entry);
        }, scheduler);
    }

    /// <summary>Follows the timeline: entries that appear join it, entries that go leave it. Attached once.</summary>
    public void RegisterTimeline()
    {
        if (timelineRegistered || string.IsNullOrEmpty(UID))
        {
            return;
        }

        timelineRegistered = true;
        ModelDatabase.At(BackendPaths.episodes_timeline, UID).ChildAdded += TimelineChildAdded;
        ModelDatabase.At(BackendPaths.episodes_timeline, UID).ChildRemoved += TimelineChildRemoved;
    }

    private void TimelineChildAdded(object? sender, ChildChangedEventArgs e)
    {
        if (e.Snapshot is not { Key: { } key } child || Timeline.ContainsKey(key))
        {
            return;
        }

        var entry = TimelineEntry.Read(child);
        Timeline[key] = entry;
        OnChangedTimeline?.Invoke(TavikModelChange.CHILDADDED, entry);
    }

    private void TimelineChildRemoved(object? sender, ChildChangedEventArgs e)
    {
        if (e.Snapshot is not { Key: { } key } || !Timeline.Remove(key, out var entry))
        {
            return;
        }

        OnChangedTimeline?.Invoke(TavikModelChange.CHILDREMOVED, entry);
    }
}
