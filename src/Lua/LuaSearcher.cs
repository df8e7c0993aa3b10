namespace LuaBinding;

/// <summary>
/// A module searcher consulted by <c>require</c> for a module not yet loaded. Returns the module's text
/// (UTF-8 bytes), or null to let the other searchers try. A name written back becomes the chunk name.
/// </summary>
public delegate byte[]? LuaSearcher(ref string name);
