namespace PageLens.Module.ui.main;

public static class DictionaryExtension
{
    /// <summary>The value under <paramref name="key"/>, or null when there is none.</summary>
    public static TValue? TryGet<TKey, TValue>(this Dictionary<TKey, TValue> dict, TKey key)
        where TKey : notnull
        where TValue : class
    {
        ArgumentNullException.ThrowIfNull(dict);
        return dict.TryGetValue(key, out var value) ? value : null;
    }
}
