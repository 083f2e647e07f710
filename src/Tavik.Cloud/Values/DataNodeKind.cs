namespace Tavik.Cloud;

/// <summary>What a <see cref="DataNode"/> holds.</summary>
public enum DataNodeKind
{
    /// <summary>Nothing: the location does not exist.</summary>
    Empty,

    /// <summary>A boolean leaf.</summary>
    Boolean,

    /// <summary>A 64-bit integer leaf.</summary>
    Integer,

    /// <summary>A double leaf that is not a whole number in the 64-bit range.</summary>
    Double,

    /// <summary>A string leaf.</summary>
    String,

    /// <summary>One or more children.</summary>
    Object,
}
