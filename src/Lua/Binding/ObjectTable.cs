namespace GameHall.Lua.Binding;

/// <summary>
/// The C# objects a state's userdata stand for. A handle is an index here; each live userdata holding it counts
/// once, so an object stays reachable until the last of its userdata has been finalized by Lua.
/// </summary>
internal sealed class ObjectTable
{
    private object?[] _objects = new object?[64];
    private int[] _counts = new int[64];
    private readonly Stack<int> _free = new();
    private int _next = 1;
    private readonly Dictionary<object, int> _byReference = new(ReferenceEqualityComparer.Instance);

    public int Count => _byReference.Count;

    public object? Get(int handle)
    {
        var objects = _objects;
        return (uint)handle < (uint)objects.Length ? objects[handle] : null;
    }

    public bool TryFind(object o, out int handle) => _byReference.TryGetValue(o, out handle);

    /// <summary>Adds an object with one reference. Reference types are indexed so they keep one handle.</summary>
    public int Add(object o)
    {
        var handle = _free.Count > 0 ? _free.Pop() : _next++;
        if (handle >= _objects.Length)
        {
            Array.Resize(ref _objects, _objects.Length * 2);
            Array.Resize(ref _counts, _counts.Length * 2);
        }
        _objects[handle] = o;
        _counts[handle] = 1;
        if (!o.GetType().IsValueType)
        {
            _byReference[o] = handle;
        }
        return handle;
    }

    public void Retain(int handle) => _counts[handle]++;

    public void Release(int handle)
    {
        if ((uint)handle >= (uint)_objects.Length || _objects[handle] is not { } o)
        {
            return;
        }
        if (--_counts[handle] > 0)
        {
            return;
        }
        if (!o.GetType().IsValueType)
        {
            _byReference.Remove(o);
        }
        _objects[handle] = null;
        _free.Push(handle);
    }

    /// <summary>Swaps the boxed value a struct handle holds (after a setter changed a copy).</summary>
    public void Replace(int handle, object box) => _objects[handle] = box;

    public void Clear()
    {
        Array.Clear(_objects);
        Array.Clear(_counts);
        _byReference.Clear();
        _free.Clear();
        _next = 1;
    }
}
