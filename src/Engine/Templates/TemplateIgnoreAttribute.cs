namespace Engine;

/// <summary>Keeps a public member out of templates: it is state computed at run time, not a setting.</summary>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Field)]
public sealed class TemplateIgnoreAttribute : Attribute;
