/*
 * Builds one label beneath eight nested panels and times small operations on it: rectangle, text
 * height and colour reads, a button press, and a rectangle read that follows a position write.
 * Text, Image and Button sit on the same object, so the benchmarks share one leaf at the same
 * depth. Setup runs one frame before anything is timed.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kestrel.Engine;
using Kestrel.Engine.UI;

namespace Kestrel.Bench.UI;

/// <summary>Per-frame reads of the UI element model: these must not allocate in steady state.</summary>
[MemoryDiagnoser]
public class UiElementBenchmarks
{
    private World _world = null!;
    private RectTransform _leaf = null!;
    private Text _text = null!;
    private Button _button = null!;
    private Image _image = null!;
    private int _clicks;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        var root = GameObject.CreateUI("Canvas");
        root.AddComponent<Canvas>();
        var parent = root.Transform;
        for (int i = 0; i < 8; i++)
        {
            var panel = GameObject.CreateUI("Panel" + i, parent).RectTransform!;
            // Each panel stretches over its parent and is 20 units smaller on both axes, so the
            // eighth is 8 * 20 = 160 units smaller than the canvas and the leaf's rectangle
            // depends on the whole chain.
            panel.AnchorMin = Vector2.Zero;
            panel.AnchorMax = Vector2.One;
            panel.SizeDelta = new Vector2(-20, -20);
            // A group on each level puts eight of them above the image whose draw colour is read.
            panel.GameObject.AddComponent<CanvasGroup>();
            parent = panel;
        }

        var label = GameObject.CreateUI("Label", parent);
        _leaf = label.RectTransform!;
        _text = label.AddComponent<Text>();
        _text.FontSize = 38;
        _text.Content = "Where were you on the night of the storm, and who saw you there?";
        _image = label.AddComponent<Image>();
        _button = label.AddComponent<Button>();
        // Gives Press a real listener to call, and the counter gives the benchmark a result to
        // return.
        _button.OnClick.AddListener(() => _clicks++);
        _world.Step(0.016);
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark]
    public RectF LeafRect() => _leaf.Rect;

    [Benchmark]
    public RectF LeafWorldRect() => _leaf.WorldRect;

    [Benchmark]
    public float TextPreferredHeight() => _text.PreferredHeight;

    [Benchmark]
    public Color DrawColorThroughGroups() => _image.GetDrawColor();

    [Benchmark]
    public int ButtonPress()
    {
        _button.Press();
        return _clicks;
    }

    /// <summary>A layout change somewhere makes the next read recompute the chain.</summary>
    [Benchmark]
    public RectF LeafRectAfterRootChange()
    {
        _leaf.AnchoredPosition = _leaf.AnchoredPosition;
        return _leaf.Rect;
    }
}
