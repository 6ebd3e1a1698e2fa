using System.Buffers;
using System.IO.Hashing;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Unicode;

namespace Assets.Format;

/// <summary>
/// Texts stored end to end as UTF-8 in one byte array, numbered in the order they were added, with a
/// lookup by content (open addressing over the numbers). A manifest keeps its bundle names and its
/// asset locations in two of these: for 100,000 entries that is a few arrays for the collector to
/// keep, where strings and dictionary entries would be 200,000 objects to trace and move, and the
/// mostly ASCII names take a byte a character rather than two.
/// </summary>
internal sealed class TextTable
{
    /// <summary>Texts up to this many characters are encoded on the stack for a lookup.</summary>
    private const int StackChars = 256;

    /// <summary>Chosen per process, so that no list of names can be made ahead to fall into one slot.</summary>
    private static readonly long HashSeed = Random.Shared.NextInt64();

    private byte[] _bytes;
    private int _length;
    private int[] _starts;
    private int[] _slots;

    /// <summary>The texts below this number are in the slots; those after were appended for <see cref="Index"/>.</summary>
    private int _indexed;

    /// <param name="capacity">Texts expected; more may come.</param>
    /// <param name="bytes">UTF-8 bytes expected in all; more may come.</param>
    public TextTable(int capacity, int bytes)
    {
        _bytes = new byte[Math.Max(bytes, 16)];
        _starts = new int[Math.Max(capacity, 4) + 1];
        _slots = new int[SlotCount(capacity)];
    }

    public int Count { get; private set; }

    /// <summary>Whether every text is in the lookup, as lookups and <see cref="TryAdd(ReadOnlySpan{byte}, out int)"/> need.</summary>
    public bool IsIndexed => _indexed == Count;

    public ReadOnlySpan<byte> Utf8At(int number) => _bytes.AsSpan(_starts[number], _starts[number + 1] - _starts[number]);

    public string StringAt(int number) => Encoding.UTF8.GetString(Utf8At(number));

    /// <summary>The number of the text, or -1 when it is not in the table.</summary>
    public int IndexOf(ReadOnlySpan<char> text)
    {
        RequireIndexed();
        var rented = default(byte[]);
        var utf8 = text.Length <= StackChars ? stackalloc byte[StackChars * 3] : rented = ArrayPool<byte>.Shared.Rent(text.Length * 3);
        try
        {
            if (Utf8.FromUtf16(text, utf8, out _, out var written, replaceInvalidSequences: false) != System.Buffers.OperationStatus.Done)
            {
                return -1;
            }

            Find(utf8[..written], out var number);
            return number;
        }
        finally
        {
            if (rented is not null)
            {
                ArrayPool<byte>.Shared.Return(rented);
            }
        }
    }

    /// <summary>Adds the text unless the table has it; gives its number either way, and true when it was added.</summary>
    public bool TryAdd(ReadOnlySpan<char> text, out int number)
    {
        var rented = default(byte[]);
        var utf8 = text.Length <= StackChars ? stackalloc byte[StackChars * 3] : rented = ArrayPool<byte>.Shared.Rent(text.Length * 3);
        try
        {
            if (Utf8.FromUtf16(text, utf8, out _, out var written, replaceInvalidSequences: false) != System.Buffers.OperationStatus.Done)
            {
                throw new PackageFormatException($"\"{text}\" is not valid text");
            }

            return TryAdd(utf8[..written], out number);
        }
        finally
        {
            if (rented is not null)
            {
                ArrayPool<byte>.Shared.Return(rented);
            }
        }
    }

    /// <summary>The same for text that is UTF-8 already, which the caller has checked is valid.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool TryAdd(ReadOnlySpan<byte> utf8, out int number)
    {
        RequireIndexed();
        var slot = Find(utf8, out number);
        if (number >= 0)
        {
            return false;
        }

        if ((Count + 1) * 2 > _slots.Length)
        {
            Rehash(_slots.Length * 2);
            slot = Find(utf8, out _);
        }
        number = Append(utf8);
        _slots[slot] = Count;
        _indexed = Count;
        return true;
    }

    /// <summary>
    /// Adds a text, valid UTF-8, without looking it up: for a list read whole before any lookup, whose texts
    /// <see cref="Index"/> then puts in the lookup in one go and checks for repeats. Gives its number.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public int Append(ReadOnlySpan<byte> utf8)
    {
        if (_length + utf8.Length > _bytes.Length)
        {
            Array.Resize(ref _bytes, Math.Max(_bytes.Length * 2, _length + utf8.Length));
        }

        if (Count + 2 > _starts.Length)
        {
            Array.Resize(ref _starts, _starts.Length * 2);
        }

        utf8.CopyTo(_bytes.AsSpan(_length));
        _length += utf8.Length;
        _starts[++Count] = _length;
        return Count - 1;
    }

    /// <summary>
    /// Puts every text in the lookup in the order of their slots rather than their numbers, so that the
    /// slots fill front to back instead of at random places (which, for a million texts, costs a cache and
    /// page-table miss each), and finds repeated texts on the way. Returns the number of a text that
    /// repeats an earlier one, or -1.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public int Index()
    {
        if (_slots.Length < SlotCount(Count))
        {
            _slots = new int[SlotCount(Count)];
        }
        else
        {
            Array.Clear(_slots);
        }

        var mask = _slots.Length - 1;
        // Home slot and number of each text, put in order of home slot by a counting sort on its top
        // bits and an insertion sort of the few in each group: the hashes are made twice rather than kept.
        var shift = Math.Max(0, BitOperations.Log2((uint)_slots.Length) - 16);
        var groups = new int[(_slots.Length >> shift) + 1];
        for (var number = 0; number < Count; number++)
        {
            groups[((Hash(Utf8At(number)) & mask) >> shift) + 1]++;
        }

        for (var group = 1; group < groups.Length; group++)
        {
            groups[group] += groups[group - 1];
        }
        // Rented, so that the second table of a manifest reads into the array the first one used.
        var rented = ArrayPool<long>.Shared.Rent(Count);
        var byHome = rented.AsSpan(0, Count);
        for (var number = 0; number < Count; number++)
        {
            var home = Hash(Utf8At(number)) & mask;
            byHome[groups[home >> shift]++] = (long)home << 32 | (uint)number;
        }
        for (var k = 1; k < byHome.Length; k++)
        {
            var entry = byHome[k];
            var at = k;
            for (; at > 0 && byHome[at - 1] > entry; at--)
            {
                byHome[at] = byHome[at - 1];
            }

            byHome[at] = entry;
        }
        var repeat = -1;
        for (var k = 0; k < byHome.Length; k++)
        {
            var home = (int)(byHome[k] >> 32);
            var number = (int)byHome[k];
            // The same text has the same home slot, so it is among those just before it in this order.
            for (var before = k - 1; before >= 0 && (int)(byHome[before] >> 32) == home; before--)
            {
                var other = (int)byHome[before];
                if (Utf8At(other).SequenceEqual(Utf8At(number)))
                {
                    repeat = Math.Max(repeat, number);
                }
            }
            var slot = home;
            while (_slots[slot] != 0)
            {
                slot = (slot + 1) & mask;
            }

            _slots[slot] = number + 1;
        }
        ArrayPool<long>.Shared.Return(rented);
        _indexed = Count;
        return repeat;
    }

    /// <summary>The slot that holds the text, or the empty slot where it would go; a slot holds a text's number plus one.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int Find(ReadOnlySpan<byte> utf8, out int number)
    {
        var mask = _slots.Length - 1;
        var slot = Hash(utf8) & mask;
        while (_slots[slot] != 0)
        {
            var candidate = _slots[slot] - 1;
            if (Utf8At(candidate).SequenceEqual(utf8))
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
            var slot = Hash(Utf8At(number)) & mask;
            while (_slots[slot] != 0)
            {
                slot = (slot + 1) & mask;
            }

            _slots[slot] = number + 1;
        }
    }

    private void RequireIndexed()
    {
        if (!IsIndexed)
        {
            throw new InvalidOperationException("the text table has texts that are not in its lookup yet");
        }
    }

    private static int Hash(ReadOnlySpan<byte> utf8) => (int)XxHash3.HashToUInt64(utf8, HashSeed);

    /// <summary>At most half full, so that a search ends after a few slots.</summary>
    private static int SlotCount(int capacity) => (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(8, capacity * 2));
}
