using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kestrel.Engine;
using Kestrel.Engine.Rendering;
using Kestrel.Engine.UI;

namespace Kestrel.Bench.UI;

/// <summary>
/// A reply typing out in a wrapping bubble, one character a frame behind the cursor: the label is typed into, its
/// height measured as the layout would, and the frame's draw commands built. One operation is one typed character
/// of a 600-character reply, the label's buffer growing from empty included; English and Chinese text. The text
/// set whole each character, as a new string, is measured beside it.
/// </summary>
[MemoryDiagnoser]
public class TypingFrameBench
{
    private const string English = "I cast off at half past nine and I was home in Harrow by ten, with the storm already on the water behind me. ";
    private const string Chinese = "我九点半解缆出海，十点就回到了哈罗，暴风雨已经追到了我身后的海面上。“你问这个做什么？”";
    private const int Characters = 600;

    private World _world = null!;
    private UIRenderer _renderer = null!;
    private Text _label = null!;
    private char[] _reply = null!;

    [Params("English", "Chinese")]
    public string Language { get; set; } = "English";

    [GlobalSetup]
    public void Setup()
    {
        string source = Language == "Chinese" ? Chinese : English;
        _reply = Enumerable.Range(0, Characters).Select(i => source[i % source.Length]).ToArray();
        _world = new World();
        _renderer = new UIRenderer();
        var canvas = GameObject.CreateUI("Canvas");
        canvas.AddComponent<Canvas>();
        var bubble = GameObject.CreateUI("Bubble", canvas.RectTransform);
        var rt = bubble.RectTransform!;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(40, 40);
        rt.SizeDelta = new Vector2(800, 1800);
        _label = bubble.AddComponent<Text>();
        _label.FontSize = 40;
        _label.HorizontalOverflow = HorizontalWrapMode.Wrap;
        TypeReply(); // past the first run's caches
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark(OperationsPerInvoke = Characters)]
    public float TypeOneCharacter() => TypeReply();

    /// <summary>For comparison: the whole text set anew each character, as a new string, and laid out again.</summary>
    [Benchmark(OperationsPerInvoke = Characters)]
    public float SetWholeText()
    {
        float height = 0f;
        for (int i = 0; i < _reply.Length; i++)
        {
            _label.Content = i + 1 < _reply.Length ? string.Concat(_reply.AsSpan(0, i + 1), "▐") : new string(_reply);
            height = _label.GetPreferredHeight(800f);
            _renderer.Build(_world);
        }

        return height;
    }

    private float TypeReply()
    {
        _label.Content = string.Empty;
        float height = 0f;
        for (int i = 0; i < _reply.Length; i++)
        {
            _label.Append(_reply.AsSpan(i, 1));
            _label.TrailingGlyph = i + 1 < _reply.Length ? '▐' : '\0';
            height = _label.GetPreferredHeight(800f);
            _renderer.Build(_world);
        }

        return height;
    }
}
