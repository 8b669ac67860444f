using System.Collections;

namespace VellumarAR.Platform;

/// <summary>
/// A read-only view of a list whose foreach needs no enumerator object: the frame loop walks components
/// and children every frame, and an interface enumerator there would be garbage each time.
/// </summary>
public readonly struct ListView<T> : IReadOnlyList<T>
{
    readonly List<T> list;

    public ListView(List<T> list) => this.list = list;

    public int Count => list.Count;
    public T this[int index] => list[index];
    public List<T>.Enumerator GetEnumerator() => list.GetEnumerator();
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => list.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => list.GetEnumerator();
}
