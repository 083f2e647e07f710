using System.Buffers;

namespace Tavik.Engine.Scene;

/// <summary>
/// A copy of a list in a pooled array, so that a walk over it survives changes the walk makes to
/// the list (a child added, a component removed) without a new array every frame. Dispose it.
/// </summary>
internal readonly struct PooledCopy<T> : IDisposable
{
    private readonly T[] _items;
    private readonly int _count;

    public PooledCopy(List<T> list)
    {
        _count = list.Count;
        _items = _count == 0 ? [] : ArrayPool<T>.Shared.Rent(_count);
        list.CopyTo(_items);
    }

    public ReadOnlySpan<T> Items => _items.AsSpan(0, _count);

    public void Dispose()
    {
        if (_count > 0)
        {
            // Cleared, so the pool holds no objects alive.
            Array.Clear(_items, 0, _count);
            ArrayPool<T>.Shared.Return(_items);
        }
    }
}
