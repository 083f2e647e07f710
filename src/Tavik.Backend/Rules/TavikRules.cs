using System.Runtime.CompilerServices;
using Tavik.Backend.Database;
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
        var friends = new UserIndexRules(UserIndexRules.Writes.RemovalsNamingThem);
        var own = new UserIndexRules(UserIndexRules.Writes.Own);
        var functionsOnly = new UserIndexRules(UserIndexRules.Writes.Nothing);
        _nodes = new Dictionary<string, NodeRules>(StringComparer.Ordinal)
        {
            [TreeNodes.Users] = profiles,
            [TreeNodes.UserNames] = new UserNameRules(),
            [TreeNodes.UserSeasons] = new UserIndexRules(UserIndexRules.Writes.OwnAsStoryteller),
            [TreeNodes.UserFriends] = friends,
            [TreeNodes.UserPlaysets] = own,
            [TreeNodes.UserDevices] = own,
            [TreeNodes.UserFriendRequests] = functionsOnly,
            [TreeNodes.UserSeasonRequests] = functionsOnly,
            [TreeNodes.UserBadges] = functionsOnly,
            [TreeNodes.Seasons] = new SeasonRules(),
            [TreeNodes.SeasonEpisodes] = SeasonLinkRules.Episodes,
            [TreeNodes.SeasonCharacters] = SeasonLinkRules.Characters,
            [TreeNodes.SeasonRequests] = RequestRules.Instance,
            [TreeNodes.FriendRequests] = RequestRules.Instance,
            [TreeNodes.Episodes] = EpisodeRules.Instance,
            [TreeNodes.EpisodeTimelines] = EpisodeEntryRules.Timeline,
            [TreeNodes.EpisodeCharacters] = EpisodeEntryRules.CharacterStates,
            [TreeNodes.EpisodeRolls] = new RollLogRules(),
            [TreeNodes.Characters] = CharacterRules.Instance,
            [TreeNodes.CharacterBackstories] = CharacterRules.Instance,
            [TreeNodes.CharacterTalents] = CharacterRules.Instance,
            [TreeNodes.CharacterFlaws] = CharacterRules.Instance,
            [TreeNodes.CharacterInventory] = CharacterRules.Instance,
            [TreeNodes.CharacterConsequences] = CharacterRules.Instance,
            [TreeNodes.Notes] = new NoteRules(),
            [TreeNodes.Playsets] = PlaysetRules.Records,
            [TreeNodes.PlaysetCards] = PlaysetRules.Parts,
            [TreeNodes.PlaysetKeywords] = PlaysetRules.Parts,
            [TreeNodes.PlaysetCharacters] = ContentRules.Instance,
            [TreeNodes.StorePlaysets] = ContentRules.Instance,
            [TreeNodes.GameRules] = ContentRules.Instance,
            [TreeNodes.Badges] = ContentRules.Instance,
            [TreeNodes.Podcasts] = ContentRules.Instance,
            // Knowing a code is what lets a device redeem it: no user may list or read the codes.
            [TreeNodes.Redeemables] = AdminOnlyRules.Instance,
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
        caller.IsAdmin || (path.Depth > 0 && path.Keys[0] != TreeNodes.Users) ? node : ProfileRules.Redact(caller.UserId, path.Keys, node);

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
