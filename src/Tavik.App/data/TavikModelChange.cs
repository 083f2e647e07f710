namespace Tavik.Data;

/// <summary>The kind of change a model reports to its observers.</summary>
public enum TavikModelChange
{
    /// <summary>An item joined the collection (with no item: the whole collection may have changed).</summary>
    CHILDADDED = 0,

    /// <summary>An item left the collection.</summary>
    CHILDREMOVED = 1,

    /// <summary>An item or a single value changed in place.</summary>
    CHILDUPDATED = 2,
}
