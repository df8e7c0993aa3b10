namespace Engine;

/// <summary>Finds an asset that a template names (a sprite, texture, font, clip...), or null.</summary>
public delegate Asset? TemplateAssetResolver(string name, Type assetType);
