namespace Engine;

/// <summary>
/// Something a canvas draws: a colour, whether it takes pointer hits, and a mesh in its rectangle's
/// local space that it fills in <see cref="OnPopulateMesh"/> whenever it has been marked dirty. The mesh
/// is rebuilt before drawing; a colour tint (button transitions) multiplies the mesh's colours.
/// </summary>
public abstract class Graphic : Behaviour, IRectTransformListener
{
    /// <summary>The graphics waiting for the rebuild pass in one boot (<see cref="EngineRuntime"/>).</summary>
    internal sealed class State
    {
        public readonly HashSet<Graphic> Dirty = new();
    }

    private static readonly List<Graphic> s_rebuilding = new();

    private static HashSet<Graphic> Dirty => EngineRuntime.Current.GraphicState.Dirty;

    private readonly VertexHelper _mesh = new();
    private Color _color = Color.White;
    private bool _dirty = true;
    private Color _tintFrom = Color.White;
    private Color _tintTo = Color.White;
    private float _tintStart;
    private float _tintDuration;
    private bool _tintUsesScaledTime;

    public Color Color
    {
        get => _color;
        set
        {
            if (_color == value) return;
            _color = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Whether pointer hits stop here.</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform => Transform as RectTransform
        ?? throw new InvalidOperationException($"The graphic on '{RawName}' needs a rectangle transform: make its object with SceneObject.CreateWithRect.");

    /// <summary>The nearest canvas above or on this object.</summary>
    public Canvas? Canvas => GetComponentInParent<Canvas>();

    /// <summary>The texture the mesh samples; null draws plain colour.</summary>
    public virtual Texture2D? MainTexture => null;

    /// <summary>Asks for the mesh to be filled again before the next drawing.</summary>
    public void SetVerticesDirty()
    {
        _dirty = true;
        if (IsAlive) Dirty.Add(this);
    }

    /// <summary>Moves the tint towards a colour over a duration in unscaled seconds (0: at once).</summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha)
    {
        if (!useAlpha) target.A = CurrentTint.A;
        _tintFrom = CurrentTint;
        _tintTo = target;
        _tintStart = ignoreTimeScale ? Time.UnscaledTime : Time.Elapsed;
        _tintDuration = duration;
        _tintUsesScaledTime = !ignoreTimeScale;
    }

    /// <summary>The tint multiplied over the mesh's colours now.</summary>
    public Color CurrentTint
    {
        get
        {
            if (_tintDuration <= 0) return _tintTo;
            var now = _tintUsesScaledTime ? Time.Elapsed : Time.UnscaledTime;
            return Color.Lerp(_tintFrom, _tintTo, (now - _tintStart) / _tintDuration);
        }
    }

    /// <summary>Fills the mesh in the rectangle's local space; the default is one quad of the whole rectangle in <see cref="Color"/>.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        vh.AddQuad(RectTransform.Rect, new Rect(0, 0, 1, 1), _color);
    }

    /// <summary>The mesh, filled again first when dirty. A failing fill is logged and leaves the mesh empty.</summary>
    internal VertexHelper Mesh
    {
        get
        {
            if (_dirty) Rebuild();
            return _mesh;
        }
    }

    private void Rebuild()
    {
        _dirty = false;
        Dirty.Remove(this);
        try { OnPopulateMesh(_mesh); }
        catch (Exception e)
        {
            _mesh.Clear();
            Log.Exception(e);
        }
    }

    /// <summary>The mesh command of the last frame that drew this graphic, filled again in place while its shape allows.</summary>
    internal MeshDraw? LastMeshDraw { get; set; }

    /// <summary>What the drawing pass draws of this graphic, tinted by <paramref name="tint"/>: its mesh on the screen; null draws nothing.</summary>
    internal virtual DrawCommand? Draw(in UIDrawItem item, in Placement placement, Color tint) => Renderer.MeshCommand(this, item, placement, tint);

    /// <summary>The rebuild pass of the frame: every dirty live graphic fills its mesh.</summary>
    internal static void RebuildDirty()
    {
        if (Dirty.Count == 0) return;
        s_rebuilding.AddRange(Dirty);
        Dirty.Clear();
        foreach (var g in s_rebuilding)
            if (g.IsAlive && g._dirty) g.Rebuild();
        s_rebuilding.Clear();
    }

    protected override void OnEnable() => SetVerticesDirty();

    void IRectTransformListener.OnRectTransformDimensionsChange() => SetVerticesDirty();

    protected override void OnDestroy() => Dirty.Remove(this);
}
