/// <summary>Base of every screen, Lua-bound component, request component and snapshot tool.</summary>
public class UIBaseInit : ComponentPool
{
}
