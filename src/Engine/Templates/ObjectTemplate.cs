namespace Engine;

/// <summary>
/// A saved tree of scene objects with their transforms, components, member values and active flags.
/// Instantiating builds the copy inactive, sets every value, then restores the saved active flag of
/// its root: the components of active objects get their creation callbacks only once the whole tree
/// is in place. Object references inside the template point to the copy's objects; assets are found
/// by name through <see cref="AssetResolver"/>.
/// </summary>
public sealed class ObjectTemplate : Asset
{
    private TemplateNode _root;

    private ObjectTemplate(string name, TemplateNode root) : base(name) => _root = root;

    /// <summary>Finds the assets templates name, in the running boot; by default the built-in resources.</summary>
    public static TemplateAssetResolver AssetResolver
    {
        get => EngineRuntime.Current.FactsState.AssetResolver;
        set => EngineRuntime.Current.FactsState.AssetResolver = value;
    }

    internal static Asset? DefaultResolver(string name, Type assetType) => Resources.Load(name, assetType);

    /// <summary>Reads a template from its JSON text; invalid text or unknown classes and members throw a <see cref="FormatException"/>.</summary>
    public static ObjectTemplate FromJson(string name, string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        return new ObjectTemplate(name, TemplateJson.Read(name, json));
    }

    /// <summary>A template of a live object and everything below it. References to things outside it are kept as they are.</summary>
    public static ObjectTemplate FromSceneObject(SceneObject original)
    {
        ArgumentNullException.ThrowIfNull(original);
        original.ThrowIfDead();
        return new ObjectTemplate(original.Name, TemplateSnapshot.Take(original));
    }

    /// <summary>A copy of a live object, like instantiating it as a template.</summary>
    public static SceneObject Clone(SceneObject original, Transform? parent = null) => FromSceneObject(original).Instantiate(parent);

    /// <summary>The bundle decoder of template payloads: UTF-8 JSON.</summary>
    internal static Asset? Decode(string name, byte[] payload, string metadata) => FromJson(name, FileSystem.DecodeText(payload));

    /// <summary>The name of the template's root object.</summary>
    public string RootName
    {
        get { ThrowIfDead(); return _root.Name; }
    }

    public string ToJson()
    {
        ThrowIfDead();
        return TemplateJson.Write(_root);
    }

    /// <summary>
    /// Builds a copy, named like the root followed by "(Clone)", under <paramref name="parent"/> keeping the
    /// saved local placement, or at the scene root. A failure destroys what was built and throws.
    /// </summary>
    public SceneObject Instantiate(Transform? parent = null)
    {
        ThrowIfDead();
        parent?.ThrowIfDead();
        var objects = new Dictionary<TemplateNode, SceneObject>();
        var root = Create(_root, objects);
        root.SetActive(false);
        root.Name = _root.Name + "(Clone)";
        try
        {
            BuildChildren(_root, root, objects);
            var components = new List<(TemplateComponent Saved, Component Live)>();
            foreach (var (node, o) in objects)
                foreach (var saved in node.Components)
                {
                    var live = o.AddComponent(saved.Type)
                        ?? throw new InvalidOperationException($"The template '{RawName}' could not add a {saved.Type.Name} to '{o.RawName}'.");
                    components.Add((saved, live));
                }
            foreach (var (saved, live) in components)
            {
                foreach (var (member, value) in saved.Values)
                {
                    try { member.Set(live, Live(value, member.ValueType, objects)); }
                    catch (Exception e) when (e is not DeadObjectException)
                    {
                        throw new InvalidOperationException($"The template '{RawName}' could not set {saved.Type.Name}.{member.Name} on '{live.RawName}': {e.Message}", e);
                    }
                }
                if (live is Behaviour b) b.Enabled = saved.Enabled;
            }
            if (parent is not null) root.Transform.SetParent(parent, false);
        }
        catch
        {
            EngineObject.DestroyImmediate(root);
            throw;
        }
        root.SetActive(_root.Active);
        return root;
    }

    private static SceneObject Create(TemplateNode node, Dictionary<TemplateNode, SceneObject> objects)
    {
        var o = node.IsRect ? SceneObject.CreateWithRect(node.Name) : new SceneObject(node.Name);
        o.Tag = node.Tag;
        o.Layer = node.Layer;
        objects[node] = o;
        return o;
    }

    private static void BuildChildren(TemplateNode node, SceneObject o, Dictionary<TemplateNode, SceneObject> objects)
    {
        foreach (var childNode in node.Children)
        {
            var child = Create(childNode, objects);
            child.SetActive(false);
            child.Transform.SetParent(o.Transform, false);
            child.SetActive(childNode.Active);
            BuildChildren(childNode, child, objects);
        }
        Place(node, o.Transform);
    }

    private static void Place(TemplateNode node, Transform t)
    {
        t.LocalRotation = node.LocalRotation;
        t.LocalScale = node.LocalScale;
        t.LocalPosition = node.LocalPosition;
        if (t is not RectTransform rt) return;
        rt.AnchorMin = node.AnchorMin;
        rt.AnchorMax = node.AnchorMax;
        rt.Pivot = node.Pivot;
        rt.SizeDelta = node.SizeDelta;
        rt.AnchoredPosition3D = new Vector3(node.AnchoredPosition.X, node.AnchoredPosition.Y, node.LocalPosition.Z);
    }

    private object? Live(object? value, Type type, Dictionary<TemplateNode, SceneObject> objects)
    {
        switch (value)
        {
            case TemplateObjectRef r:
                var o = objects[r.Node];
                if (r.Component is null) return o;
                var found = o.GetComponents(r.Component);
                return r.Index < found.Length ? found[r.Index]
                    : throw new InvalidOperationException($"'{o.RawName}' has no {r.Component.Name} number {r.Index}.");
            case TemplateAssetRef a:
                var assetType = TemplateMember.ElementType(type) ?? Nullable.GetUnderlyingType(type) ?? type;
                var asset = AssetResolver(a.Name, assetType);
                if (asset is null) Log.Warning($"The template '{RawName}' names the {assetType.Name} '{a.Name}', which was not found.");
                return asset is null || assetType.IsInstanceOfType(asset) ? asset
                    : throw new InvalidOperationException($"the asset '{a.Name}' is a {asset.GetType().Name}, not a {assetType.Name}.");
            case TemplateList list:
                var element = TemplateMember.ElementType(type)!;
                return TemplateMember.MakeList(type, list.Items.Select(item => Live(item, element, objects)).ToArray());
            default:
                return value;
        }
    }

    protected override void Release() => _root = new TemplateNode();
}
