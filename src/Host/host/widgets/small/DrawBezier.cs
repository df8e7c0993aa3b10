using Engine;
using LuaBinding;

/// <summary>Points along the cubic Bézier curve through four transforms: start, its control point, the end's control point, end.</summary>
[LuaExport]
public class DrawBezier : BaseDrawPoints
{
    public Transform? startP;
    public Transform? startT;
    public Transform? endT;
    public Transform? endP;

    public override Vector3[]? GetPoints()
    {
        if (EngineObject.IsNull(startP) || EngineObject.IsNull(startT) || EngineObject.IsNull(endT) || EngineObject.IsNull(endP)) return null;
        return ComputeBezierPoints(startP!.Position, startT!.Position, endT!.Position, endP!.Position, m_division);
    }

    /// <summary>max(1, division) + 1 points at t = i / n, from p0 to p3.</summary>
    public static Vector3[] ComputeBezierPoints(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, int division)
    {
        var n = Math.Max(1, division);
        var points = new Vector3[n + 1];
        for (var i = 0; i <= n; i++)
        {
            var t = (float)i / n;
            var u = 1 - t;
            points[i] = u * u * u * p0 + 3 * u * u * t * p1 + 3 * u * t * t * p2 + t * t * t * p3;
        }
        points[0] = p0;
        points[n] = p3;
        return points;
    }
}
