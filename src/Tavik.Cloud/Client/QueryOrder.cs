namespace Tavik.Cloud;

/// <summary>What a query orders its children by.</summary>
internal enum QueryOrder
{
    Key,
    Value,
    Child,
}
