using System.Runtime.CompilerServices;

namespace Assets.Format;

/// <summary>
/// An append-only array for a manifest column: made at the counted size, it hands its storage over
/// without a copy; it still grows if more comes than was counted.
/// </summary>
internal sealed class Column<T>(int capacity)
{
    private T[] _items = new T[capacity];

    public int Count { get; private set; }

    public T this[int index]
    {
        get => _items[index];
        set => _items[index] = value;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Add(T item)
    {
        if (Count == _items.Length)
        {
            Array.Resize(ref _items, Math.Max(16, _items.Length * 2));
        }

        _items[Count++] = item;
    }

    public T[] ToArray() => Count == _items.Length ? _items : _items[..Count];
}
