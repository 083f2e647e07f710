using Tavik.Cloud;

namespace Tavik.Backend.Database;

/// <summary>The committed tree and the revision of its last commit, replaced together.</summary>
internal sealed record StoreState(DataNode Root, long Revision);
