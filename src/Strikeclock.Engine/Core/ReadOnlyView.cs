using System.Collections;

namespace Strikeclock.Engine;

/// <summary>
/// One of the engine's own lists (an object's children or components, a scene's root objects) as others may read it:
/// indexed and walked with <c>foreach</c> without allocating, for hosts that go through the whole tree every frame.
/// </summary>
public readonly struct ReadOnlyView<T> : IReadOnlyList<T>
{
    private readonly List<T> _list;
    internal ReadOnlyView(List<T> list) => _list = list;

    public int Count => _list.Count;
    public T this[int index] => _list[index];
    public List<T>.Enumerator GetEnumerator() => _list.GetEnumerator();
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => _list.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => _list.GetEnumerator();
}
