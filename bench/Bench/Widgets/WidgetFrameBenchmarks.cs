using BenchmarkDotNet.Attributes;
using Engine;
using Platform.Packages.PageCurl;

namespace Bench.Widgets;

/// <summary>
/// One headless frame (meshes rebuilt and drawing commands built, no device) with a book whose page
/// is dragged to a new point every frame, or with a radar that keeps growing, beside the same frame
/// with neither: each widget should cost under 0.5 ms of a frame. A book held mid-turn and a still
/// polyline are steady frames: they should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class WidgetFrameBenchmarks
{
    [Params("empty", "book turning", "book held", "radar growing", "polyline")]
    public string Scene = "empty";

    private PageCurlBook? _book;
    private UIPropWidget? _radar;
    private int _step;

    [GlobalSetup]
    public void Setup()
    {
        EngineHost.Boot();
        var canvas = SceneObject.CreateWithRect("Canvas");
        canvas.AddComponent<Canvas>();
        if (Scene is "book turning" or "book held")
        {
            var go = SceneObject.CreateWithRect("Book");
            go.Transform.SetParent(canvas.Transform, false);
            ((RectTransform)go.Transform).SizeDelta = new Vector2(800, 500);
            _book = go.AddComponent<PageCurlBook>();
            _book.Pages = [Page(), Page(), Page(), Page()];
            _book.BeginDragRight(new Vector3(380, -240, 0));
        }
        else if (Scene == "radar growing")
        {
            var go = SceneObject.CreateWithRect("Radar");
            go.SetActive(false);
            go.Transform.SetParent(canvas.Transform, false);
            _radar = go.AddComponent<UIPropWidget>();
            for (var k = 0; k < 5; k++)
            {
                var marker = SceneObject.CreateWithRect("M" + k);
                marker.Transform.SetParent(go.Transform, false);
                var a = MathF.PI / 2 - k * 2 * MathF.PI / 5;
                ((RectTransform)marker.Transform).AnchoredPosition = new Vector2(180 * MathF.Cos(a), 180 * MathF.Sin(a));
                _radar._maxPropVector.Add((RectTransform)marker.Transform);
            }
            go.SetActive(true);
            _radar.SetPropList([0.9f, 0.6f, 0.8f, 0.45f, 0.7f], true);
        }
        else if (Scene == "polyline")
        {
            var go = SceneObject.CreateWithRect("Line");
            go.Transform.SetParent(canvas.Transform, false);
            go.AddComponent<Polyline>().Points = [.. Enumerable.Range(0, 64).Select(i => new Vector3(10 * i, 40 * MathF.Sin(i / 5f), 0))];
        }
        EngineHost.RunFrame(1f / 60f);
    }

    private static Texture2D Page()
    {
        var t = new Texture2D(240, 300);
        t.Apply();
        return t;
    }

    [GlobalCleanup]
    public void Cleanup() => EngineHost.Shutdown();

    [Benchmark]
    public void Frame()
    {
        _step++;
        if (_book is not null && Scene == "book turning")
        {
            // Back and forth across the book, so every frame folds the page along a new line.
            var t = (_step % 120) / 120f;
            var x = 380 - 760 * (t < 0.5f ? 2 * t : 2 - 2 * t);
            _book.MoveRightToLeft(new Vector3(x, -240 + 200 * MathF.Sin(t * MathF.PI), 0));
        }
        if (_radar is not null && _step % 40 == 0) _radar.PlayAnimation();
        EngineHost.RunFrame(1f / 60f);
    }
}
