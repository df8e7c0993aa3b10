using Engine;
using LuaBinding;

/// <summary>
/// A radar chart: a filled polygon of five, six or eight axes, axis k reaching marker k at the value 1.
/// Given values it shows them at once or grows from the centre over 0.8 s of game time. A set without
/// animation during the growth shows the new values at once (the growth ends). Too few markers or
/// values, or an axis count it does not know, is an error line and the chart keeps what it shows.
/// </summary>
[LuaExport]
public class UIPropWidget : MaskableGraphic
{
    public enum PolygonType
    {
        FivePolygon = 5,
        SixPolygon = 6,
        EightPolygon = 8,
    }

    public const float ANIMATION_TIME = 0.8f;
    public const float MAX_PROP_VALUE = 1.0f;

    public PolygonType m_polygonType = PolygonType.FivePolygon;
    public List<RectTransform?> _maxPropVector = new();
    public bool _withAnimation = true;
    public bool m_draw;
    public Color m_color = Color.White;

    private int _vertex_size;
    private readonly List<Vector2> _propList = new();
    private readonly List<Vector2> _currentList = new();
    private readonly List<int> _indices = new();
    private List<float> m_attributeValue = new();
    private bool _isStartAnimation;
    private bool _isAnimationFinish;
    private bool _isSetValue;
    private float _startTime;

    /// <summary>The vertices drawn now, three per axis.</summary>
    internal IReadOnlyList<Vector2> CurrentVertices => _currentList;

    public void SetPropList(List<float> attribute, bool withAnimation)
    {
        var axes = (int)m_polygonType;
        if (m_polygonType is not (PolygonType.FivePolygon or PolygonType.SixPolygon or PolygonType.EightPolygon))
        {
            Log.Error($"UIPropWidget on '{RawName}': a chart of {axes} axes is not drawn.");
            return;
        }
        if (attribute is null || attribute.Count < axes)
        {
            Log.Error("目前只支持五个, 六个, 八个属性!!!");
            return;
        }
        if (_maxPropVector.Count < axes || _maxPropVector.Take(axes).Any(m => EngineObject.IsNull(m)))
        {
            Log.Error($"UIPropWidget on '{RawName}' has {_maxPropVector.Count(m => EngineObject.IsLive(m))} live markers for {axes} axes.");
            return;
        }
        Size(axes);
        m_attributeValue = attribute;
        switch (m_polygonType)
        {
            case PolygonType.EightPolygon: FillEightPolygon(); break;
            case PolygonType.SixPolygon: FillSixPolygon(); break;
            default: FillFivePolygon(); break;
        }
        _isSetValue = true;
        if (withAnimation) PlayAnimation();
        else
        {
            _isAnimationFinish = true;
            for (var i = 0; i < _vertex_size; i++) _currentList[i] = _propList[i];
        }
        SetVerticesDirty();
    }

    public void PlayAnimation()
    {
        _isStartAnimation = true;
        _isAnimationFinish = false;
        _startTime = Time.Elapsed;
    }

    protected override void Awake()
    {
        _isSetValue = _isStartAnimation = _isAnimationFinish = false;
        Size((int)m_polygonType);
    }

    /// <summary>Both point lists hold three points per axis (again after the axis count changed).</summary>
    private void Size(int axes)
    {
        _vertex_size = 3 * axes;
        if (_propList.Count == _vertex_size) return;
        _propList.Clear();
        _currentList.Clear();
        for (var i = 0; i < _vertex_size; i++)
        {
            _propList.Add(Vector2.Zero);
            _currentList.Add(Vector2.Zero);
        }
    }

    protected override void Update()
    {
        if (m_draw) GuideLine.Show(this, GetPoints(), m_color, closed: true);
        if (!_isSetValue || !_isStartAnimation || _isAnimationFinish) return;
        var t = Time.Elapsed - _startTime;
        if (t >= ANIMATION_TIME)
        {
            for (var i = 0; i < _vertex_size; i++) _currentList[i] = _propList[i];
            _isAnimationFinish = true;
        }
        else
        {
            var scale = t / ANIMATION_TIME;
            for (var i = 0; i < _vertex_size; i++) _currentList[i] = _propList[i] * scale;
        }
        SetVerticesDirty();
    }

    protected override void OnPopulateMesh(VertexHelper vh) => UpdateVertex(vh, _currentList);

    private void FillFivePolygon() => FillPolygon(5);

    private void FillSixPolygon() => FillPolygon(6);

    private void FillEightPolygon() => FillPolygon(8);

    private void FillPolygon(int axes)
    {
        for (var k = 0; k < axes; k++)
        {
            var next = (k + 1) % axes;
            SC(3 * k);
            SD(3 * k + 1, k, m_attributeValue[k]);
            SD(3 * k + 2, next, m_attributeValue[next]);
        }
    }

    private void SC(int prop) => _propList[prop] = Vector2.Zero;

    private void SD(int prop, int maxV, float attri) => _propList[prop] = _maxPropVector[maxV]!.AnchoredPosition * attri / MAX_PROP_VALUE;

    /// <summary>Fills the mesh; gives its indices, in a list the chart fills again each time.</summary>
    private List<int> UpdateVertex(VertexHelper vbo, List<Vector2> current)
    {
        vbo.Clear();
        _indices.Clear();
        if (!_isSetValue) return _indices;
        foreach (var p in current) vbo.AddVert(new Vector3(p.X, p.Y, 0), Color, Vector2.Zero);
        for (var i = 0; i + 2 < current.Count; i += 3)
        {
            vbo.AddTriangle(i, i + 1, i + 2);
            _indices.Add(i);
            _indices.Add(i + 1);
            _indices.Add(i + 2);
        }
        return _indices;
    }

    /// <summary>The markers' world positions, for the guide.</summary>
    private Vector3[]? GetPoints()
    {
        var live = _maxPropVector.Where(m => EngineObject.IsLive(m)).Select(m => m!.Position).ToArray();
        return live.Length == 0 ? null : live;
    }
}
