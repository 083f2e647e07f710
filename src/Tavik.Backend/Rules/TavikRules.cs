using System.Runtime.CompilerServices;
using Tavik.Cloud;

namespace Tavik.Backend.Rules;

/// <summary>
/// Who reads and writes what in Tavik's tree. Each top-level node has its rules (see the
/// <see cref="NodeRules"/> classes); a read is allowed when its node's rules allow it at the
/// path read, a write when every unit it touches is allowed with the tree before and after the
/// whole update. Signed-out callers read only user names; the backend itself (admin) may do
/// everything. Thread-safe.
/// </summary>
public sealed class TavikRules : IDatabaseRules
{
    private static readonly DatabaseError ReadDenied = new(DatabaseErrorCode.PermissionDenied, "Permission denied: this caller may not read here.");

    private readonly Dictionary<string, NodeRules> _nodes;

    // The index of each committed tree, made from its parent's as the write was checked.
    private readonly ConditionalWeakTable<DataNode, AccessIndex> _indexes = [];

    /// <summary>The rule set.</summary>
    public TavikRules()
    {
        var profiles = new ProfileRules();
        var friends = new UserIndexRules(UserIndexRules.Writes.OwnOrNamingThem);
        var own = new UserIndexRules(UserIndexRules.Writes.Own);
        var functionsOnly = new UserIndexRules(UserIndexRules.Writes.Nothing);
        _nodes = new Dictionary<string, NodeRules>(StringComparer.Ordinal)
        {
            [Nodes.Users] = profiles,
            [Nodes.UserNames] = new UserNameRules(),
            [Nodes.UserSeasons] = new UserIndexRules(UserIndexRules.Writes.OwnAsStoryteller),
            [Nodes.UserFriends] = friends,
            [Nodes.UserPlaysets] = own,
            [Nodes.UserDevices] = own,
            [Nodes.UserFriendRequests] = functionsOnly,
            [Nodes.UserSeasonRequests] = functionsOnly,
            [Nodes.UserBadges] = functionsOnly,
            [Nodes.Seasons] = new SeasonRules(),
            [Nodes.SeasonEpisodes] = SeasonLinkRules.Episodes,
            [Nodes.SeasonCharacters] = SeasonLinkRules.Characters,
            [Nodes.SeasonRequests] = RequestRules.Instance,
            [Nodes.FriendRequests] = RequestRules.Instance,
            [Nodes.Episodes] = EpisodeRules.Instance,
            [Nodes.EpisodeTimelines] = EpisodeEntryRules.Timeline,
            [Nodes.EpisodeCharacters] = EpisodeEntryRules.CharacterStates,
            [Nodes.Characters] = CharacterRules.Instance,
            [Nodes.CharacterBackstories] = CharacterRules.Instance,
            [Nodes.CharacterTalents] = CharacterRules.Instance,
            [Nodes.CharacterFlaws] = CharacterRules.Instance,
            [Nodes.CharacterInventory] = CharacterRules.Instance,
            [Nodes.CharacterConsequences] = CharacterRules.Instance,
            [Nodes.Notes] = new NoteRules(),
            [Nodes.Playsets] = PlaysetRules.Records,
            [Nodes.PlaysetCards] = PlaysetRules.Parts,
            [Nodes.PlaysetKeywords] = PlaysetRules.Parts,
            [Nodes.PlaysetCharacters] = ContentRules.Instance,
            [Nodes.StorePlaysets] = ContentRules.Instance,
            [Nodes.GameRules] = ContentRules.Instance,
            [Nodes.Badges] = ContentRules.Instance,
            [Nodes.Podcasts] = ContentRules.Instance,
            // Knowing a code is what lets a device redeem it: no user may list or read the codes.
            [Nodes.Redeemables] = AdminOnlyRules.Instance,
        };
    }

    /// <inheritdoc/>
    public DatabaseError? CheckRead(DatabaseCaller caller, DatabasePath path, DataNode root)
    {
        if (caller.IsAdmin)
        {
            return null;
        }
        var keys = path.Keys;
        return keys.Count > 0 && RulesOf(keys[0]).MayRead(caller.UserId, keys, Tree(root)) ? null : ReadDenied;
    }

    /// <inheritdoc/>
    public DatabaseError? CheckWrite(DatabaseCaller caller, IReadOnlyList<TreeChange> changes, DataNode before, DataNode after)
    {
        var beforeTree = Tree(before);
        var afterIndex = beforeTree.Index.Apply(before, after, changes);
        _indexes.AddOrUpdate(after, afterIndex);
        if (caller.IsAdmin)
        {
            return null;
        }
        if (caller.UserId is not { } user)
        {
            return new DatabaseError(DatabaseErrorCode.PermissionDenied, "Permission denied: sign in to write.");
        }
        var trees = new WriteTrees(beforeTree, new RuleTree(after, afterIndex));
        foreach (var (rules, unit, malformed) in WriteUnits.Of(changes, before, after, RulesOf))
        {
            if (malformed || !rules.MayWrite(user, unit, trees))
            {
                return new DatabaseError(DatabaseErrorCode.PermissionDenied, $"Permission denied: this caller may not write '{string.Join('/', unit)}' so.");
            }
        }
        return null;
    }

    /// <inheritdoc/>
    public DataNode Redact(DatabaseCaller caller, DatabasePath path, DataNode node) =>
        caller.IsAdmin || (path.Depth > 0 && path.Keys[0] != Nodes.Users) ? node : ProfileRules.Redact(caller.UserId, path.Keys, node);

    /// <inheritdoc/>
    public bool MayChangeReadAccess(IReadOnlyList<TreeChange> changes) =>
        changes.Any(change => change.Path.IsRoot || RulesOf(change.Path.Keys[0]).MayChangeReadAccess(change.Path.Keys));

    /// <inheritdoc/>
    public ReadAccessReach ReadAccessReachOf(IReadOnlyList<TreeChange> changes, DataNode before, DataNode after) =>
        ReadAccessChanges.Reach(changes, before, after, change => MayChangeReadAccess([change]));

    /// <inheritdoc/>
    public IReadOnlyList<DatabasePath> NodesHeldBy(string user) => UserHoldings.Of(user);

    private NodeRules RulesOf(string node) => _nodes.GetValueOrDefault(node) ?? AdminOnlyRules.Instance;

    private RuleTree Tree(DataNode root) => new(root, _indexes.GetValue(root, AccessIndex.Build));
}
