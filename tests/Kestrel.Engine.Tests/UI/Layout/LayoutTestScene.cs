/*
 * Supplies the layout tests with a world, a canvas and a panel, plus helpers to add children,
 * state their preferred sizes and compare rectangles. A test builds its tree, calls Step to run
 * the layout, then reads positions with InPanel and checks them with Near. Disposing the scene
 * disposes the world.
 */
using System.Globalization;
using System.Numerics;
using Kestrel.Engine.UI;

namespace Kestrel.Engine.Tests.UI.Layout;

/// <summary>A root canvas with a 400 × 300 panel in the middle; rectangles are read from the panel's top-left corner.</summary>
internal sealed class LayoutTestScene : IDisposable
{
    public LayoutTestScene()
    {
        // Created before the first object, since CreateUI is not told which world to use.
        World = new World();
        var canvas = GameObject.CreateUI("Canvas");
        canvas.AddComponent<Canvas>();
        Canvas = canvas.RectTransform!;
        Panel = GameObject.CreateUI("Panel", Canvas.Transform).RectTransform!;
        Panel.SizeDelta = new Vector2(400, 300);
    }

    public World World { get; }

    public RectTransform Canvas { get; }

    public RectTransform Panel { get; }

    public void Dispose() => World.Dispose();

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            // Each frame lasts a sixtieth of a second, so 60 steps are one second.
            World.Step(1 / 60.0);
        }
    }

    /// <summary>
    /// Without a parent the child goes directly under the panel; pass one to build nested groups.
    /// The size matters only where no group overrides it.
    /// </summary>
    public RectTransform Child(string name, float width = 100, float height = 100, RectTransform? parent = null)
    {
        var rt = GameObject.CreateUI(name, (parent ?? Panel).Transform).RectTransform!;
        rt.SizeDelta = new Vector2(width, height);
        return rt;
    }

    /// <summary>
    /// Adds a new element, so call it once per child and change values later through GetComponent.
    /// Anything left at -1 states no opinion.
    /// </summary>
    public static LayoutElement Prefer(RectTransform rt, float width, float height, float flexW = -1, float flexH = -1, float minW = -1, float minH = -1)
    {
        var le = rt.GameObject.AddComponent<LayoutElement>();
        le.PreferredWidth = width;
        le.PreferredHeight = height;
        le.FlexibleWidth = flexW;
        le.FlexibleHeight = flexH;
        le.MinWidth = minW;
        le.MinHeight = minH;
        return le;
    }

    /// <summary>x from the panel's left edge, y down from its top edge, width, height.</summary>
    public Vector4 InPanel(RectTransform rt, RectTransform? container = null)
    {
        var p = (container ?? Panel).WorldRect;
        var r = rt.WorldRect;
        // World y grows upwards, so the top edges are subtracted the other way round: a child
        // whose top is 30 below the panel's top gives y 30.
        return new Vector4(r.XMin - p.XMin, p.YMax - r.YMax, r.Width, r.Height);
    }

    /// <summary>Parses "x,y,w,h; x,y,w,h" into rectangles.</summary>
    public static Vector4[] Rects(string text) => text.Split(';').Select(part =>
    {
        // Each part needs four numbers. The invariant culture keeps "87.5" readable on machines
        // that use a decimal comma.
        var v = part.Split(',').Select(s => float.Parse(s, CultureInfo.InvariantCulture)).ToArray();
        return new Vector4(v[0], v[1], v[2], v[3]);
    }).ToArray();

    /// <summary>
    /// The tolerance covers all four components together, which absorbs rounding in values such as
    /// 290 / 3. The label tells which rectangle failed.
    /// </summary>
    public static void Near(Vector4 expected, Vector4 actual, string what)
    {
        Assert.True(
            Vector4.Distance(expected, actual) < 0.01f,
            $"{what}: expected {expected}, got {actual}");
    }
}
