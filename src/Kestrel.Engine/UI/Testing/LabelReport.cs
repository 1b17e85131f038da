using System.Globalization;

namespace Kestrel.Engine.UI.Testing;

/// <summary>
/// Every label a player can see, with its box and whether its text fits: what a script prints and what the window
/// tests look through for cut or overflowing words.
/// </summary>
public static class LabelReport
{
    /// <summary>
    /// One visible label: its path from the form root, its box in layout pixels (y down from the top), whether the
    /// text fits, and whether the box is cut by the screen's edge or a mask (text scrolling in a scroll view aside).
    /// </summary>
    public readonly record struct Entry(string Path, RectF Box, bool Fits, string Text, bool Cut = false);

    /// <summary>Visible: active, with text, not faded out, and at least partly inside every mask above it and the screen.</summary>
    public static List<Entry> Visible(GameObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        // text changed this frame (a reply typing out) resizes its box only in the layout phase: report the frame as
        // it will be drawn, not the boxes of the frame before
        LayoutRebuilder.RebuildPending();
        var texts = new List<Text>();
        root.GetComponentsInChildren(false, texts);
        var rootRect = root.RectTransform?.WorldRect ?? default;
        float height = rootRect.Height;
        var entries = new List<Entry>();
        foreach (var t in texts)
        {
            if (!t.IsActiveAndEnabled || t.Content.Length == 0 || t.Color.A <= 0.01f || CanvasGroup.EffectiveAlpha(t.Transform) <= 0.01f)
            {
                continue;
            }

            var world = t.RectTransform.WorldRect;
            if (!Overlaps(world, rootRect) || !InsideMasks(t, world))
            {
                continue;
            }

            var box = new RectF(world.XMin - rootRect.XMin, height - (world.YMax - rootRect.YMin), world.Width, world.Height);
            entries.Add(new Entry(PathOf(t.Transform, root.Transform), box, Fits(t), t.Content, !Scrolls(t) && IsCut(t, world, rootRect)));
        }

        return entries;
    }

    /// <summary>The lines the <c>print-labels</c> step prints: PATH, X,Y,W,H, ok, overflow or cut, and the text on one line, tab-separated.</summary>
    public static IEnumerable<string> Rows(GameObject root)
    {
        foreach (var e in Visible(root))
        {
            string box = string.Create(CultureInfo.InvariantCulture, $"{MathF.Round(e.Box.XMin)},{MathF.Round(e.Box.YMin)},{MathF.Round(e.Box.Width)},{MathF.Round(e.Box.Height)}");
            yield return $"{e.Path}\t{box}\t{(!e.Fits ? "overflow" : e.Cut ? "cut" : "ok")}\t{e.Text.Replace("\r", string.Empty).Replace('\n', ' ').Replace('\t', ' ')}";
        }
    }

    /// <summary>Whether the text fits its box: wrapped text by height, a single line by width (a pixel of slack for rounding).</summary>
    public static bool Fits(Text t)
    {
        ArgumentNullException.ThrowIfNull(t);
        var rect = t.RectTransform.Rect;
        if (t.HorizontalOverflow == HorizontalWrapMode.Wrap)
        {
            // a word longer than the line is broken mid-word, which the height alone does not show
            return t.PreferredHeight <= rect.Height + 1f && LongestWord(t) <= rect.Width + 1f;
        }

        return t.PreferredWidth <= rect.Width + 1f && t.PreferredHeight <= rect.Height + 1f;
    }

    private static float LongestWord(Text t)
    {
        float longest = 0f;
        foreach (string word in t.Content.Split([' ', '\n'], StringSplitOptions.RemoveEmptyEntries))
        {
            // Chinese breaks between any two characters, so only runs without CJK count as one word
            if (word.Any(c => c >= '\u2E80'))
            {
                continue;
            }

            longest = MathF.Max(longest, TextMeasurer.Current.Measure(word, t.FontSize, t.FontStyle).Width);
        }

        return longest;
    }

    /// <summary>Part of the box lies outside the screen or outside a mask above it (a pixel of slack).</summary>
    private static bool IsCut(Text t, RectF world, RectF screen)
    {
        if (!Within(world, screen))
        {
            return true;
        }

        for (var p = t.Transform.Parent; p is not null; p = p.Parent)
        {
            var mask = p.GameObject.GetComponent<RectMask2D>();
            if (mask is not null && mask.IsActiveAndEnabled && !Within(world, mask.GetClipRect()))
            {
                return true;
            }
        }

        return false;
    }

    private static bool Within(RectF a, RectF b) => a.XMin >= b.XMin - 1f && a.XMax <= b.XMax + 1f && a.YMin >= b.YMin - 1f && a.YMax <= b.YMax + 1f;

    /// <summary>Inside a scroll view's content, where text is meant to run past the view.</summary>
    private static bool Scrolls(Text t)
    {
        for (var p = t.Transform.Parent; p is not null; p = p.Parent)
        {
            if (p.GameObject.GetComponent<ScrollRect>() is { } scroll && scroll.Content is { } content && t.Transform.IsChildOf(content.Transform))
            {
                return true;
            }
        }

        return false;
    }

    private static bool InsideMasks(Text t, RectF world)
    {
        for (var p = t.Transform.Parent; p is not null; p = p.Parent)
        {
            var mask = p.GameObject.GetComponent<RectMask2D>();
            if (mask is not null && mask.IsActiveAndEnabled && !Overlaps(world, mask.GetClipRect()))
            {
                return false;
            }
        }

        return true;
    }

    private static bool Overlaps(RectF a, RectF b) => a.XMin < b.XMax && b.XMin < a.XMax && a.YMin < b.YMax && b.YMin < a.YMax;

    private static string PathOf(Transform t, Transform root)
    {
        // from the form root down, as the script's tap and wait-object steps take it
        var names = new List<string>();
        for (var p = t; p is not null && p != root && p.Parent != root; p = p.Parent)
        {
            names.Add(p.GameObject.Name);
        }

        names.Reverse();
        return string.Join('/', names);
    }
}
