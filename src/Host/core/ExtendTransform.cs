/*
 * Gives scripts small transform edits: setting one axis, resetting, clearing children and naming
 * the path from the root. The axis setters read the whole vector and assign a new one with one
 * component replaced, SetP_ through Position and SetLP_ through LocalPosition.
 */
using Engine;
using LuaBinding;

[LuaExport]
public static class ExtendTransform
{
    public static void SetP_x(this Transform t, float x) { var p = t.Position; t.Position = new Vector3(x, p.Y, p.Z); }
    public static void SetP_y(this Transform t, float y) { var p = t.Position; t.Position = new Vector3(p.X, y, p.Z); }
    public static void SetP_z(this Transform t, float z) { var p = t.Position; t.Position = new Vector3(p.X, p.Y, z); }

    public static void SetLP_x(this Transform t, float x) { var p = t.LocalPosition; t.LocalPosition = new Vector3(x, p.Y, p.Z); }
    public static void SetLP_y(this Transform t, float y) { var p = t.LocalPosition; t.LocalPosition = new Vector3(p.X, y, p.Z); }
    public static void SetLP_z(this Transform t, float z) { var p = t.LocalPosition; t.LocalPosition = new Vector3(p.X, p.Y, z); }

    public static void ResetLocal(this Transform t)
    {
        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = Quaternion.Identity;
        t.LocalScale = Vector3.One;
    }

    /// <summary>Destroys every child's object at the end of the frame and detaches them now, so the count is 0 at once.</summary>
    public static void ClearAllChild(this Transform t)
    {
        // Destruction waits for the end of the frame, so the count and indexes hold still during
        // the loop; detaching inside it would shift them and skip children.
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (child.IsAlive) EngineObject.Destroy(child.SceneObject);
        }
        t.DetachChildren();
    }

    /// <summary>The names from the root down to <paramref name="t"/>, joined by "/".</summary>
    public static string GetFullHierarchy(this Transform t)
    {
        var names = new List<string>();
        // The walk goes upward, so Button under Panel under Canvas is gathered as Button, Panel,
        // Canvas and reversed to "Canvas/Panel/Button". A null start gives an empty string.
        for (var node = t; node is not null; node = node.Parent) names.Add(node.Name);
        names.Reverse();
        return string.Join("/", names);
    }
}
