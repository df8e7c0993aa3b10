using Engine;
using LuaBinding;

/// <summary>
/// A list of points with a guide line through them: shown at all times with <see cref="m_draw"/>, else
/// only while its object is the selected one.
/// </summary>
[LuaExport]
public abstract class BaseDrawPoints : Behaviour
{
    public bool m_draw;
    public int m_division = 20;
    public Color m_color = Color.White;

    public abstract Vector3[]? GetPoints();

    /// <summary>The points in reverse order (the same array, reversed); null for none.</summary>
    public Vector3[]? GetReversePoints()
    {
        var points = GetPoints();
        if (points is not null) Array.Reverse(points);
        return points;
    }

    /// <summary>An open line between consecutive points, in <see cref="m_color"/>; nothing for null.</summary>
    public void Draw(Vector3[]? points) => GuideLine.Show(this, points, m_color, closed: false);

    protected override void LateUpdate()
    {
        var selected = ReferenceEquals(EventSystem.Current?.CurrentSelectedGameObject, SceneObject);
        if (m_draw || selected) Draw(GetPoints());
        else GuideLine.Hide(this);
    }
}
