using System.Collections;
using System.Runtime.CompilerServices;

namespace Pemu.Client.Models;

/// <summary>
/// <see cref="ValueList{T}"/> for ints, written out: the ahead-of-time compiler makes no code of this assembly's
/// generic types over the framework's own types (int, Vector3), so those would start in the JIT's unoptimised tier.
/// </summary>
public sealed class IntList : IReadOnlyList<int>
{
    private int[] m_Items;

    public IntList(int capacity = 0) => m_Items = capacity > 0 ? new int[capacity] : [];

    public int Count { get; private set; }

    public int Capacity => m_Items.Length;

    public ref int this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(index));
            return ref m_Items[index];
        }
    }

    int IReadOnlyList<int>.this[int index] => this[index];

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Add(int item)
    {
        int n = Count;
        var items = m_Items;
        if ((uint)n < (uint)items.Length)
        {
            items[n] = item;
            Count = n + 1;
        }
        else AddGrowing(item);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void AddGrowing(int item)
    {
        EnsureCapacity(Count + 1);
        m_Items[Count++] = item;
    }

    /// <summary>Makes room for at least <paramref name="min"/> items, doubling: the room not yet written costs no memory,
    /// while every copy made on the way does.</summary>
    public void EnsureCapacity(int min)
    {
        if (min <= m_Items.Length) return;
        long grown = Math.Max(16L, 2L * m_Items.Length);
        var next = new int[(int)Math.Min(Math.Max(grown, min), Array.MaxLength)];
        m_Items.AsSpan(0, Count).CopyTo(next);
        m_Items = next;
    }

    public Span<int> AsSpan() => m_Items.AsSpan(0, Count);

    /// <summary>The backing array; its first <see cref="Count"/> items are the list.</summary>
    public int[] Items => m_Items;

    public void AddRange(ReadOnlySpan<int> items)
    {
        if (items.IsEmpty) return;
        EnsureCapacity(Count + items.Length);
        items.CopyTo(m_Items.AsSpan(Count));
        Count += items.Length;
    }

    /// <summary>Appends each of <paramref name="items"/> plus <paramref name="shift"/>.</summary>
    public void AddShifted(ReadOnlySpan<int> items, int shift)
    {
        if (items.IsEmpty) return;
        EnsureCapacity(Count + items.Length);
        var into = m_Items.AsSpan(Count, items.Length);
        for (int i = 0; i < into.Length; i++) into[i] = items[i] + shift;
        Count += items.Length;
    }

    /// <summary>Appends <paramref name="value"/> <paramref name="count"/> times.</summary>
    public void AddRepeated(int value, int count)
    {
        if (count <= 0) return;
        EnsureCapacity(Count + count);
        m_Items.AsSpan(Count, count).Fill(value);
        Count += count;
    }

    /// <summary>Empties the list and keeps its room.</summary>
    public void Clear() => Count = 0;

    public void RemoveRange(int index, int count)
    {
        if (index < 0 || count < 0 || index + count > Count) throw new ArgumentOutOfRangeException(nameof(index));
        m_Items.AsSpan(index + count, Count - index - count).CopyTo(m_Items.AsSpan(index));
        Count -= count;
    }

    public void RemoveAt(int index) => RemoveRange(index, 1);

    public int[] ToArray() => AsSpan().ToArray();

    public IEnumerator<int> GetEnumerator()
    {
        for (int i = 0; i < Count; i++) yield return m_Items[i];
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
