namespace PageLens.Module.core;

/// <summary>An event record, passed by value: the id and an optional data object.</summary>
public readonly struct Events
{
    private readonly int _id;
    private readonly object? _data;

    public Events(EEvent id, object? data)
        : this((int)id, data)
    {
    }

    public Events(int id, object? data)
    {
        _id = id;
        _data = data;
    }

    public Events(int id)
        : this(id, null)
    {
    }

    public int id => _id;

    public object? Data => _data;

    /// <summary>The data as <typeparamref name="T"/>; null data gives the default. Data of another type throws.</summary>
    public T? GetData<T>()
    {
        if (_data is null)
        {
            return default;
        }

        return (T)_data;
    }
}
