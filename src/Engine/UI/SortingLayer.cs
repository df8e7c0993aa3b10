namespace Engine;

/// <summary>The named sorting layers, drawn in this order: a later layer is in front of an earlier one.</summary>
public static class SortingLayer
{
    public const string DefaultName = "Default";

    private static readonly string[] s_names = [DefaultName, "StateLayer", "UIPopup"];

    public static IReadOnlyList<string> Names => s_names;

    /// <summary>The layer's place in the drawing order; an unknown name is an error.</summary>
    public static int GetLayerValueFromName(string name)
    {
        var i = Array.IndexOf(s_names, name);
        return i >= 0 ? i : throw new ArgumentException($"There is no sorting layer named '{name}'; the layers are {string.Join(", ", s_names)}.", nameof(name));
    }

    public static bool IsValid(string name) => Array.IndexOf(s_names, name) >= 0;
}
