namespace Tavik.Cloud;

/// <summary>Which event of a query a listener is attached to.</summary>
internal enum ListenerKind
{
    Value,
    ChildAdded,
    ChildChanged,
    ChildRemoved,
}
