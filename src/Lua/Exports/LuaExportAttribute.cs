namespace LuaBinding;

/// <summary>
/// Puts a host type on the closed list scripts may use: <see cref="LuaExports.RegisterMarked"/> registers
/// every type of an assembly that carries it. Members stay out with <see cref="LuaHiddenAttribute"/>.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Interface | AttributeTargets.Enum, Inherited = false)]
public sealed class LuaExportAttribute : Attribute;
