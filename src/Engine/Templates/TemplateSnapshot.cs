/*
 * Turns a live object tree into template nodes in two passes. Take first has Node build every node
 * and fill a shared map from scene object to node, then goes through that map to save component
 * values. The map must be complete before Value runs, since a member may refer to any object in
 * the tree, even one deeper or later.
 */
using System.Collections;

namespace Engine;

/// <summary>The template model of a live object tree: what a copy of it needs.</summary>
internal static class TemplateSnapshot
{
    public static TemplateNode Take(SceneObject original)
    {
        var nodes = new Dictionary<SceneObject, TemplateNode>();
        var root = Node(original, nodes);
        foreach (var (o, node) in nodes)
            for (var i = 1; i < o.Components.Count; i++)
            {
                // Index 0 is left out by the loop; the node already carries the transform's
                // values.
                var c = o.Components[i];
                if (!c.IsAlive) continue;
                // A component that is not a Behaviour has no enabled flag and is saved as enabled.
                var saved = new TemplateComponent(c.GetType()) { Enabled = c is not Behaviour b || b.Enabled };
                foreach (var member in TemplateMember.Of(c.GetType()).Values)
                    saved.Values.Add((member, Value(member.Get(c), nodes)));
                node.Components.Add(saved);
            }
        return root;
    }

    private static TemplateNode Node(SceneObject o, Dictionary<SceneObject, TemplateNode> nodes)
    {
        var t = o.Transform;
        var node = new TemplateNode
        {
            Name = o.Name,
            Tag = o.Tag,
            Layer = o.Layer,
            Active = o.ActiveSelf,
            LocalPosition = t.LocalPosition,
            LocalRotation = t.LocalRotation,
            LocalScale = t.LocalScale,
        };
        if (t is RectTransform rt)
        {
            node.IsRect = true;
            node.AnchorMin = rt.AnchorMin;
            node.AnchorMax = rt.AnchorMax;
            node.Pivot = rt.Pivot;
            node.SizeDelta = rt.SizeDelta;
            node.AnchoredPosition = rt.AnchoredPosition;
        }
        nodes[o] = node;
        for (var i = 0; i < t.ChildCount; i++) node.Children.Add(Node(t.GetChild(i).Owner, nodes));
        return node;
    }

    /// <summary>References inside the tree become template references; everything else is kept as it is.</summary>
    private static object? Value(object? value, Dictionary<SceneObject, TemplateNode> nodes)
    {
        switch (value)
        {
            case SceneObject so when nodes.TryGetValue(so, out var node):
                return new TemplateObjectRef(node, null, 0);
            case Component c when c.IsAlive && nodes.TryGetValue(c.Owner, out var owner):
                var same = c.Owner.GetComponents(c.GetType());
                // The index counts among components GetComponents returns for this type: the
                // second of two buttons gets 1.
                return new TemplateObjectRef(owner, c.GetType(), Array.IndexOf(same, c));
            case string:
                return value;
            // Items are converted one by one into a new array, so references nested in lists are
            // also remapped.
            case IEnumerable items when value.GetType().IsArray || value is IList:
                return new TemplateList(items.Cast<object?>().Select(item => Value(item, nodes)).ToArray());
            default:
                return value;
        }
    }
}
