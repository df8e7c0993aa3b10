namespace Engine;

/// <summary>
/// The loaded scenes: the active one and the one that keeps objects marked to survive scene loads.
/// </summary>
public static class SceneManager
{
    public const string SurvivorSceneName = "DontDestroyOnLoad";

    private static Scene s_active = new("Main");
    private static readonly Scene s_survivors = new(SurvivorSceneName);

    public static Scene ActiveScene => s_active;

    /// <summary>The active scene first, then the survivors' scene.</summary>
    public static IEnumerable<Scene> LoadedScenes
    {
        get
        {
            yield return s_active;
            yield return s_survivors;
        }
    }

    /// <summary>Marks a root object (or the root of the given object's tree) to survive scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject target)
    {
        var o = target switch
        {
            SceneObject so => so,
            Component c => c.SceneObject,
            _ => throw new ArgumentException($"'{target.Name}' is not a scene object or component.", nameof(target)),
        };
        o.ThrowIfDead();
        o.Transform.Root.Owner.MoveToScene(s_survivors);
    }

    /// <summary>Replaces the active scene: every object not marked to survive is destroyed now.</summary>
    public static void LoadScene(string name)
    {
        var old = s_active;
        foreach (var root in old.RootTransforms.ToArray())
            if (root.IsAlive) root.Owner.DestroyNow();
        s_active = new Scene(name);
    }

    /// <summary>Drops every scene and object; for a fresh start of the engine.</summary>
    internal static void Reset(string firstScene)
    {
        foreach (var scene in new[] { s_active, s_survivors })
        {
            foreach (var root in scene.RootTransforms.ToArray())
                if (root.IsAlive)
                {
                    try { root.Owner.DestroyNow(); }
                    catch (Exception e) { Log.Exception(e); }
                }
            scene.RootTransforms.Clear();
        }
        s_active = new Scene(firstScene);
    }
}
