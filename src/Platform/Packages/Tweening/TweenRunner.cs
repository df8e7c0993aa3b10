using Engine;

namespace Platform.Packages.Tweening;

/// <summary>Steps the running tweens once a frame, on a scene object of its own.</summary>
internal sealed class TweenRunner : Behaviour
{
    private readonly List<Tweener> _tweens = new();

    /// <summary>The runner of one boot (a part of the engine runtime).</summary>
    private sealed class SharedSlot
    {
        public TweenRunner? Instance;
    }

    public static TweenRunner Shared
    {
        get
        {
            var slot = EngineRuntime.Current.Part<SharedSlot>();
            if (IsLive(slot.Instance)) return slot.Instance!;
            var go = new SceneObject(nameof(TweenRunner));
            SceneManager.DontDestroyOnLoad(go);
            return slot.Instance = go.AddComponent<TweenRunner>();
        }
    }

    public int Count => _tweens.Count;

    public void Add(Tweener tween) => _tweens.Add(tween);

    protected override void Update()
    {
        var n = _tweens.Count;
        for (var i = 0; i < n; i++)
        {
            try { _tweens[i].Step(); }
            catch (Exception e)
            {
                _tweens[i].Kill();
                Log.Exception(e);
            }
        }
        _tweens.RemoveAll(static t => t.IsComplete);
    }
}
