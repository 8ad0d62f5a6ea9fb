using System.Collections;
using System.Runtime.CompilerServices;

namespace Pemu.Client.Models;

/// <summary>
/// A growable array of values for the readers' hot loops. Unlike <see cref="List{T}"/> its code lives in this
/// assembly, so the published (ahead-of-time compiled) reader runs it optimised and inlined from the first call
/// instead of in the JIT's first, unoptimised tier.
/// </summary>
public sealed class ValueList<T> : IReadOnlyList<T> where T : struct
{
    private T[] m_Items;

    public ValueList(int capacity = 0) => m_Items = capacity > 0 ? new T[capacity] : [];

    public int Count { get; private set; }

    public int Capacity => m_Items.Length;

    public ref T this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(index));
            return ref m_Items[index];
        }
    }

    T IReadOnlyList<T>.this[int index] => this[index];

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Add(T item)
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
    private void AddGrowing(T item)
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
        var next = new T[(int)Math.Min(Math.Max(grown, min), Array.MaxLength)];
        // Array.Copy rather than spans: Span<T> over this assembly's structs is compiled afresh on first use.
        Array.Copy(m_Items, next, Count);
        m_Items = next;
    }

    public Span<T> AsSpan() => m_Items.AsSpan(0, Count);

    /// <summary>The backing array (its first <see cref="Count"/> items are the list), for loops that append by
    /// hand: over the framework's types (Vector3) this type's methods start unoptimised, array stores do not.</summary>
    public T[] Items => m_Items;

    /// <summary>Sets the count after items were written into <see cref="Items"/>.</summary>
    public void SetCount(int count)
    {
        if ((uint)count > (uint)m_Items.Length) throw new ArgumentOutOfRangeException(nameof(count));
        Count = count;
    }

    public void AddRange(ReadOnlySpan<T> items)
    {
        if (items.IsEmpty) return;
        EnsureCapacity(Count + items.Length);
        items.CopyTo(m_Items.AsSpan(Count));
        Count += items.Length;
    }

    /// <summary>Appends items [<paramref name="from"/>, <paramref name="to"/>) of another list.</summary>
    public void AddRange(ValueList<T> source, int from, int to)
    {
        if ((uint)from > (uint)to || (uint)to > (uint)source.Count) throw new ArgumentOutOfRangeException(nameof(from));
        if (from == to) return;
        EnsureCapacity(Count + to - from);
        Array.Copy(source.m_Items, from, m_Items, Count, to - from);
        Count += to - from;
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

    public T[] ToArray() => AsSpan().ToArray();

    public IEnumerator<T> GetEnumerator()
    {
        for (int i = 0; i < Count; i++) yield return m_Items[i];
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
