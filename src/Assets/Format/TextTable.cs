using System.Numerics;
using System.Runtime.CompilerServices;

namespace Assets.Format;

/// <summary>
/// Texts stored end to end in one character array, numbered in the order they were added, with a
/// lookup by content (open addressing over the numbers). A manifest keeps its bundle names and its
/// asset locations in two of these: for 100,000 entries that is a few arrays for the collector to
/// keep, where strings and dictionary entries would be 200,000 objects to trace and move.
/// </summary>
internal sealed class TextTable
{
    private char[] _chars;
    private int _length;
    private int[] _starts;
    private int[] _slots;

    /// <param name="capacity">Texts expected; more may come.</param>
    /// <param name="characters">Characters expected in all; more may come.</param>
    public TextTable(int capacity, int characters)
    {
        _chars = new char[Math.Max(characters, 16)];
        _starts = new int[Math.Max(capacity, 4) + 1];
        _slots = new int[SlotCount(capacity)];
    }

    public int Count { get; private set; }

    public ReadOnlySpan<char> this[int number] => _chars.AsSpan(_starts[number], _starts[number + 1] - _starts[number]);

    public string StringAt(int number) => this[number].ToString();

    /// <summary>The number of the text, or -1 when it is not in the table.</summary>
    public int IndexOf(ReadOnlySpan<char> text)
    {
        Find(text, out var number);
        return number;
    }

    /// <summary>Adds the text unless the table has it; gives its number either way, and true when it was added.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool TryAdd(ReadOnlySpan<char> text, out int number)
    {
        var slot = Find(text, out number);
        if (number >= 0)
            return false;
        if ((Count + 1) * 2 > _slots.Length)
        {
            Rehash(_slots.Length * 2);
            slot = Find(text, out _);
        }
        if (_length + text.Length > _chars.Length)
            Array.Resize(ref _chars, Math.Max(_chars.Length * 2, _length + text.Length));
        if (Count + 2 > _starts.Length)
            Array.Resize(ref _starts, _starts.Length * 2);
        text.CopyTo(_chars.AsSpan(_length));
        _length += text.Length;
        number = Count++;
        _starts[Count] = _length;
        _slots[slot] = Count;
        return true;
    }

    /// <summary>The slot that holds the text, or the empty slot where it would go; a slot holds a text's number plus one.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int Find(ReadOnlySpan<char> text, out int number)
    {
        var mask = _slots.Length - 1;
        var slot = string.GetHashCode(text) & mask;
        while (_slots[slot] != 0)
        {
            var candidate = _slots[slot] - 1;
            if (this[candidate].SequenceEqual(text))
            {
                number = candidate;
                return slot;
            }
            slot = (slot + 1) & mask;
        }
        number = -1;
        return slot;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Rehash(int slotCount)
    {
        _slots = new int[slotCount];
        var mask = slotCount - 1;
        for (var number = 0; number < Count; number++)
        {
            var slot = string.GetHashCode(this[number]) & mask;
            while (_slots[slot] != 0)
                slot = (slot + 1) & mask;
            _slots[slot] = number + 1;
        }
    }

    /// <summary>At most half full, so that a search ends after a few slots.</summary>
    private static int SlotCount(int capacity) => (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(8, capacity * 2));
}
