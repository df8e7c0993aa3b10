namespace Engine;

/// <summary>
/// The loaded scenes: the active one and the one that keeps objects marked to survive scene loads.
/// </summary>
public static class SceneManager
{
    public const string SurvivorSceneName = "DontDestroyOnLoad";

    /// <summary>The scenes of one boot (<see cref="EngineRuntime"/>).</summary>
    internal sealed class State
    {
        public Scene Active = new("Main");
        public readonly Scene Survivors = new(SurvivorSceneName);
    }

    private static State S => EngineRuntime.Current.ScenesState;

    public static Scene ActiveScene => S.Active;

    /// <summary>The active scene first, then the survivors' scene.</summary>
    public static IEnumerable<Scene> LoadedScenes
    {
        get
        {
            yield return S.Active;
            yield return S.Survivors;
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
        o.Transform.Root.Owner.MoveToScene(S.Survivors);
    }

    /// <summary>Replaces the active scene: every object not marked to survive is destroyed now.</summary>
    public static void LoadScene(string name)
    {
        var old = S.Active;
        foreach (var root in old.RootTransforms.ToArray())
            if (root.IsAlive) root.Owner.DestroyNow();
        S.Active = new Scene(name);
    }

    /// <summary>Drops every scene and object and starts over on the scene <paramref name="firstScene"/>.</summary>
    internal static void Reset(string firstScene)
    {
        DestroyAll();
        S.Active = new Scene(firstScene);
    }

    /// <summary>Destroys every object of every scene now, children first; a failing destruction is logged.</summary>
    internal static void DestroyAll()
    {
        foreach (var scene in new[] { S.Active, S.Survivors })
        {
            foreach (var root in scene.RootTransforms.ToArray())
                if (root.IsAlive)
                {
                    try { root.Owner.DestroyNow(); }
                    catch (Exception e) { Log.Exception(e); }
                }
            scene.RootTransforms.Clear();
        }
    }
}
