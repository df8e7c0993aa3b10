using LuaBinding;

/// <summary>The fixed names of the app's saved files; a file saved under one is named by the enumerator's name.</summary>
[LuaExport]
public enum PersistentName
{
    GameLocalData = 0,
    OnceActionData = 1,
    UserInfo = 2,
    ConfigData = 3,
    ExploreRandomY = 4,
    SuperSpell = 5,
    InsideCode = 6,
    MessageMarquee = 7,
    UserSettings = 8,
    OrderData = 9,
    GuidePro = 10,
}
