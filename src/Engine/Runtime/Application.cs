namespace Engine;

/// <summary>Facts about the running app and its notifications to the scene.</summary>
public static class Application
{
    /// <summary>The app's version text (the package's version name).</summary>
    public static string Version { get; set; } = "1.0.0";

    /// <summary>Whether the app counts as running inside an editor; a setting on the desktop.</summary>
    public static bool IsEditor { get; set; }

    /// <summary>The platform name the app reports.</summary>
    public static string Platform { get; set; } = "Android";

    /// <summary>Whether the running boot was asked to quit.</summary>
    public static bool IsQuitRequested => EngineRuntime.Current.FactsState.QuitRequested;

    public static void Quit() => EngineRuntime.Current.FactsState.QuitRequested = true;

    public static void RaisePause(bool paused) => ForEachBehaviour(b => b.CallApplicationPause(paused));

    public static void RaiseFocus(bool focused) => ForEachBehaviour(b => b.CallApplicationFocus(focused));

    private static void ForEachBehaviour(Action<Behaviour> call)
    {
        foreach (var scene in SceneManager.LoadedScenes.ToArray())
            foreach (var root in scene.RootTransforms.ToArray())
                foreach (var b in root.Owner.GetComponentsInChildren<Behaviour>())
                    if (b.IsActiveAndEnabled) call(b);
    }
}
