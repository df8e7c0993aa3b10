namespace Engine;

/// <summary>How an <see cref="Image"/> lays its sprite into its rectangle.</summary>
public enum ImageType
{
    Simple,
    /// <summary>Borders kept, centre stretched; a sprite without borders draws as <see cref="Simple"/>.</summary>
    Sliced,
    /// <summary>Only a part given by <see cref="Image.FillAmount"/>, for bars.</summary>
    Filled,
}

public enum FillMethod
{
    Horizontal,
    Vertical,
}

/// <summary>A sprite, or plain colour without one, in a rectangle.</summary>
public class Image : MaskableGraphic
{
    private Sprite? _sprite;
    private ImageType _type;
    private FillMethod _fillMethod;
    private float _fillAmount = 1f;
    private int _fillOrigin;
    private bool _preserveAspect;

    public Sprite? Sprite
    {
        get => _sprite;
        set { _sprite = value; SetVerticesDirty(); }
    }

    public ImageType Type
    {
        get => _type;
        set { _type = value; SetVerticesDirty(); }
    }

    public FillMethod FillMethod
    {
        get => _fillMethod;
        set { _fillMethod = value; SetVerticesDirty(); }
    }

    /// <summary>0 to 1: the part a filled image shows.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set { _fillAmount = Mathf.Clamp01(value); SetVerticesDirty(); }
    }

    /// <summary>0 fills from the left (or bottom), 1 from the right (or top).</summary>
    public int FillOrigin
    {
        get => _fillOrigin;
        set { _fillOrigin = value is 0 or 1 ? value : throw new ArgumentOutOfRangeException(nameof(FillOrigin), value, "The fill origin is 0 or 1."); SetVerticesDirty(); }
    }

    /// <summary>Keeps the sprite's shape inside the rectangle, centred on the pivot.</summary>
    public bool PreserveAspect
    {
        get => _preserveAspect;
        set { _preserveAspect = value; SetVerticesDirty(); }
    }

    public override Texture2D? MainTexture => IsLive(_sprite) ? _sprite!.Texture : null;

    /// <summary>Sizes the rectangle to the sprite's pixels.</summary>
    public void SetNativeSize()
    {
        if (!IsLive(_sprite)) return;
        var rt = RectTransform;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = _sprite!.Rect.Size;
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var rect = RectTransform.Rect;
        var uv = new Rect(0, 0, 1, 1);
        if (IsLive(_sprite))
        {
            var t = _sprite!.Texture;
            var r = _sprite.Rect;
            uv = new Rect(r.X / t.Width, r.Y / t.Height, r.Width / t.Width, r.Height / t.Height);
            if (_preserveAspect && _type != ImageType.Sliced) rect = FitAspect(rect, r.Width / r.Height);
        }
        if (_type == ImageType.Filled)
        {
            if (_fillAmount <= 0) return;
            (rect, uv) = Fill(rect, uv);
        }
        vh.AddQuad(rect, uv, Color);
    }

    private Rect FitAspect(Rect rect, float aspect)
    {
        var pivot = RectTransform.Pivot;
        if (rect.Width / rect.Height > aspect)
        {
            var w = rect.Height * aspect;
            return new Rect(rect.X + (rect.Width - w) * pivot.X, rect.Y, w, rect.Height);
        }
        var h = rect.Width / aspect;
        return new Rect(rect.X, rect.Y + (rect.Height - h) * pivot.Y, rect.Width, h);
    }

    private (Rect, Rect) Fill(Rect rect, Rect uv)
    {
        var f = _fillAmount;
        if (_fillMethod == FillMethod.Horizontal)
        {
            var w = rect.Width * f;
            var uw = uv.Width * f;
            return _fillOrigin == 0
                ? (new Rect(rect.X, rect.Y, w, rect.Height), new Rect(uv.X, uv.Y, uw, uv.Height))
                : (new Rect(rect.XMax - w, rect.Y, w, rect.Height), new Rect(uv.XMax - uw, uv.Y, uw, uv.Height));
        }
        var h = rect.Height * f;
        var uh = uv.Height * f;
        return _fillOrigin == 0
            ? (new Rect(rect.X, rect.Y, rect.Width, h), new Rect(uv.X, uv.Y, uv.Width, uh))
            : (new Rect(rect.X, rect.YMax - h, rect.Width, h), new Rect(uv.X, uv.YMax - uh, uv.Width, uh));
    }
}
