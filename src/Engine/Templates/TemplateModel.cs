namespace Engine;

/// <summary>One object of a template: what its scene object, transform and components will be.</summary>
internal sealed class TemplateNode
{
    public string Name = string.Empty;
    public string Tag = "Untagged";
    public int Layer;
    public bool Active = true;
    public bool IsRect;
    public Vector3 LocalPosition;
    public Quaternion LocalRotation = Quaternion.Identity;
    public Vector3 LocalScale = Vector3.One;
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 SizeDelta = new(100, 100);
    public Vector2 AnchoredPosition;
    public readonly List<TemplateComponent> Components = new();
    public readonly List<TemplateNode> Children = new();
}

/// <summary>A component of a template object with its saved member values.</summary>
internal sealed class TemplateComponent(Type type)
{
    public Type Type { get; } = type;
    public bool Enabled = true;
    public readonly List<(TemplateMember Member, object? Value)> Values = new();
}

/// <summary>A reference to an object of the same template, or to its component of a type (the index-th of that type).</summary>
internal sealed record TemplateObjectRef(TemplateNode Node, Type? Component, int Index);

/// <summary>A reference to an asset by name, found through <see cref="ObjectTemplate.AssetResolver"/> when instantiated.</summary>
internal sealed record TemplateAssetRef(string Name);

/// <summary>The items of a list or array member.</summary>
internal sealed record TemplateList(object?[] Items);
