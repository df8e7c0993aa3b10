namespace Engine;

/// <summary>A loaded scene: a name and its root objects in order.</summary>
public sealed class Scene
{
    internal Scene(string name) => Name = name;

    public string Name { get; }

    internal List<Transform> RootTransforms { get; } = new();

    public SceneObject[] GetRootObjects() => RootTransforms.Select(t => t.Owner).ToArray();

    public int RootCount => RootTransforms.Count;
}
