/*
 * Gives ImmutableArray equality by content, because the array type itself compares only the
 * reference to its storage.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;

namespace Platform.Generators;

/// <summary>An immutable array compared by its elements, so generator models cache between edits.</summary>
internal readonly struct EquatableArray<T> : IEquatable<EquatableArray<T>>, IEnumerable<T>
    where T : IEquatable<T>
{
    private readonly ImmutableArray<T> _items;

    public EquatableArray(ImmutableArray<T> items)
    {
        _items = items;
    }

    public static EquatableArray<T> Empty => new(ImmutableArray<T>.Empty);

    public int Count => _items.IsDefault ? 0 : _items.Length;

    /// <summary>
    /// Reads _items directly, without the empty fallback the other members use, so check Count
    /// first; a default value has no elements.
    /// </summary>
    public T this[int index] => _items[index];

    public bool Equals(EquatableArray<T> other) => AsArray().SequenceEqual(other.AsArray());

    public override bool Equals(object? obj) => obj is EquatableArray<T> other && Equals(other);

    /// <summary>
    /// Depends on element order, as Equals does; overflow simply wraps.
    /// </summary>
    public override int GetHashCode()
    {
        var hash = 17;
        foreach (var item in AsArray())
            hash = unchecked(hash * 31 + (item?.GetHashCode() ?? 0));
        return hash;
    }

    public IEnumerator<T> GetEnumerator() => ((IEnumerable<T>)AsArray()).GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>
    /// A default struct holds an uninitialised array that throws when enumerated. Treating it as
    /// empty also makes default equal to Empty.
    /// </summary>
    private ImmutableArray<T> AsArray() => _items.IsDefault ? ImmutableArray<T>.Empty : _items;
}
