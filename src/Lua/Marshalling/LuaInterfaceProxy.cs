using System.Reflection;

namespace LuaBinding;

/// <summary>
/// A host object implementing an exported interface by calling <c>table:Method(args)</c>.
/// Proxies of the same table and interface are equal, so registering and unregistering one works.
/// </summary>
public class LuaInterfaceProxy : DispatchProxy
{
    private LuaTable? _table;

    /// <summary>The Lua table behind the proxy; passing the proxy back to Lua gives this table.</summary>
    public LuaTable Table => _table ?? throw new InvalidOperationException("The proxy has no table.");

    internal static object Create(Type interfaceType, LuaTable table)
    {
        var proxy = (LuaInterfaceProxy)Create(interfaceType, typeof(LuaInterfaceProxy));
        proxy._table = table;
        return proxy;
    }

    protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
    {
        ArgumentNullException.ThrowIfNull(targetMethod);
        return Table.CallMethod(targetMethod.Name, args ?? [], targetMethod.ReturnType);
    }

    public override bool Equals(object? obj) =>
        obj is LuaInterfaceProxy other && other.GetType() == GetType() && Equals(other._table, _table);

    public override int GetHashCode() => _table?.GetHashCode() ?? 0;

    public override string ToString() => $"{GetType().GetInterfaces().FirstOrDefault()?.Name ?? "proxy"} over {_table}";
}
