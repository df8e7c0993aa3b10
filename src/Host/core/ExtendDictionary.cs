/// <summary>
/// Chainable dictionary edits. The dictionary's own TryAdd wins over an extension of that name in
/// method syntax, so call this one as <c>ExtendDictionary.TryAdd(d, k, v)</c>.
/// </summary>
public static class ExtendDictionary
{
    public static Dictionary<TKey, TValue> AddOrReplace<TKey, TValue>(this Dictionary<TKey, TValue> dict, TKey key, TValue value)
        where TKey : notnull
    {
        dict[key] = value;
        return dict;
    }

    /// <summary>Adds the entry when the key is absent; an existing value stays.</summary>
    public static Dictionary<TKey, TValue> TryAdd<TKey, TValue>(this Dictionary<TKey, TValue> dict, TKey key, TValue value)
        where TKey : notnull
    {
        dict.TryAdd(key, value);
        return dict;
    }
}
