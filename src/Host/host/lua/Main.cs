using Engine;

/// <summary>
/// The start-up hook: in the scene "Main" it sets the release log filter and creates every manager
/// singleton, in the order of the app's classes, each through its singleton base.
/// </summary>
public sealed class Main : Behaviour
{
    /// <summary>
    /// Fills the class registry, starts the scripts' export list on a pool thread and registers <see cref="GameMain"/>
    /// with the engine; the program calls this before booting.
    /// </summary>
    public static void Register()
    {
        AppClasses.Register();
        LuaExportList.RegisterAhead();
        Platform.Packages.LoopScroll.LoopScrollView.CellMaker = name => UIBaseInit.CreateUI(name, null, "");
        StartupHooks.Register(GameMain);
    }

    public static void GameMain()
    {
        if (SceneManager.ActiveScene.Name != "Main") return;
        if (AppChannel.IsRelease && !Application.IsEditor) Log.FilterLogType = LogType.Error;
        foreach (var type in ClassRegistry.AppTypes)
        {
            var baseType = type.BaseType;
            if (baseType is not { IsGenericType: true } || baseType.GetGenericTypeDefinition() != typeof(SingletonComponent<>)) continue;
            try
            {
                ClassRegistry.InvokeStatic(baseType, "CreateInstance");
            }
            catch (Exception e)
            {
                // One manager that cannot be made must not keep the others from being made.
                Log.Exception(e);
            }
            Log.Info(type.FullName + " CreateInstance");
        }
    }
}
