using LuaBinding.Marshalling;
using static LuaBinding.Native.LuaApi;

namespace LuaBinding.Exports;

/// <summary>
/// The overloads scripts reach under one name. The overload is chosen by the Lua types of the arguments:
/// a number is never a string, a host object matches its type, bases and interfaces, nil matches references.
/// </summary>
internal sealed class MemberGroup
{
    private readonly Overload[] _overloads;

    public MemberGroup(string name, IReadOnlyList<Overload> overloads, bool isSetter = false)
    {
        IsSetter = isSetter;
        Name = name;
        _overloads = [.. overloads];
    }

    /// <summary>Index in the process-wide group table; Lua closures carry it.</summary>
    public int Id { get; set; }

    /// <summary>"Type.Member", for messages.</summary>
    public string Name { get; }

    public IReadOnlyList<Overload> Overloads => _overloads;

    /// <summary>Setters are reached by assignment, so their errors speak of assigning.</summary>
    public bool IsSetter { get; }

    public string ArgumentMessage(LuaArgumentError e) =>
        IsSetter ? $"cannot assign to '{Name}' ({e.Message})" : $"bad argument #{e.Index} to '{Name}' ({e.Message})";

    public int Invoke(IntPtr L, LuaEnv env)
    {
        var top = lua_gettop(L);
        if (_overloads.Length == 1)
        {
            var only = _overloads[0];
            if (!only.Accepts(top - only.First + 1)) throw new ArgumentException(NoMatch(L, env, top));
            return only.Invoke(L, env, top);
        }
        Overload? best = null;
        var bestScore = 0;
        foreach (var o in _overloads)
        {
            var s = o.Score(L, env, top);
            if (s > bestScore) { best = o; bestScore = s; }
        }
        if (best is null) throw new ArgumentException(NoMatch(L, env, top));
        return best.Invoke(L, env, top);
    }

    private string NoMatch(IntPtr L, LuaEnv env, int top)
    {
        var first = _overloads[0].First;
        var got = string.Join(", ", Enumerable.Range(first, Math.Max(0, top - first + 1)).Select(i => LuaMarshal.DescribeValue(L, env, i)));
        var expected = string.Join(" or ", _overloads.Select(o => o.ToString()));
        return $"'{Name}' takes {expected}, got ({got})";
    }
}
