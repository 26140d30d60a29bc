using System.Collections;

namespace Glimmerfall.Engine.Core;

/// <summary>
/// A read-only view of a list that a <c>foreach</c> walks without making garbage (its enumerator is a struct),
/// for the children and components of a node, which the frame walks all the time. It is an
/// <see cref="IReadOnlyList{T}"/> for everything else.
/// </summary>
public readonly struct ListView<T> : IReadOnlyList<T>
{
    readonly List<T> list;

    internal ListView(List<T> list) => this.list = list;

    public int Count => list.Count;

    public T this[int index] => list[index];

    public List<T>.Enumerator GetEnumerator() => list.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => list.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => list.GetEnumerator();
}
