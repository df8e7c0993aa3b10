namespace LuaBinding.Exports;

/// <summary>
/// What a script sees on an object of one runtime type: the members of its registered type, its registered
/// bases and interfaces, and extension methods whose receiver it fits, merged by name.
/// </summary>
internal sealed class TypeView(string name)
{
    public string Name { get; } = name;
    public Dictionary<string, MemberGroup> Methods { get; } = [];
    public Dictionary<string, MemberGroup> Getters { get; } = [];
    public Dictionary<string, MemberGroup> Setters { get; } = [];
}
