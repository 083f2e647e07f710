/// <summary>The names of the workflows the app ships (Assets/Workflows), one for each screen that launches a wizard.</summary>
public static class BundledWorkflows
{
    public const string NewSeason = "new-season";
    public const string NewEpisode = "new-episode";
    /// <summary>Accepting an invitation, and the storyteller's own character at the table.</summary>
    public const string NewCharacter = "new-character";
    public const string TimelineNPC = "timeline-npc";
    public const string TimelineLocation = "timeline-location";
    public const string TimelinePlotTwist = "timeline-plot-twist";
    public const string TimelineEnemy = "timeline-enemy";
    public const string TimelineAsset = "timeline-asset";
    public const string AddBackstory = "add-backstory";
    public const string AddTalent = "add-talent";
    public const string AddFlaw = "add-flaw";
    public const string AddAsset = "add-asset";

    /// <summary>The last level a character can leave: level-ups run from level 1 to this one.</summary>
    public const int LastLevelUp = 10;

    /// <summary>The level-up for leaving <paramref name="level"/> (1 to <see cref="LastLevelUp"/>).</summary>
    public static string LevelUp(int level) => level is >= 1 and <= LastLevelUp
        ? "level-up-" + level.ToString(System.Globalization.CultureInfo.InvariantCulture)
        : throw new ArgumentOutOfRangeException(nameof(level), level, "A character levels up from level 1 to " + LastLevelUp + ".");

    /// <summary>Every one of them.</summary>
    public static IEnumerable<string> All =>
    [
        NewSeason, NewEpisode, NewCharacter,
        TimelineNPC, TimelineLocation, TimelinePlotTwist, TimelineEnemy, TimelineAsset,
        AddBackstory, AddTalent, AddFlaw, AddAsset,
        .. Enumerable.Range(1, LastLevelUp).Select(LevelUp),
    ];
}
