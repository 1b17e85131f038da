/*
 * Compares incremental line breaking with breaking the same text from scratch, after every step of
 * typing. The first test drives TextFlow directly and takes TextLineBreaker's result as the truth.
 * The second goes through the whole UI: two labels in one world, one appended to and one assigned
 * whole, are stepped, drawn into a RecordingBackend and compared line by line and by preferred
 * size.
 */
using Kestrel.Engine.Rendering;
using Kestrel.Engine.UI;

namespace Kestrel.Engine.Tests.Rendering;

/// <summary>A text typed out a character at a time, a cursor behind it, is broken exactly as the whole text would be.</summary>
public sealed class TextFlowTests
{
    public static TheoryData<string, float> Texts => new()
    {
        { "I was at the cottage all night, with the radio on, and I never left it until the morning.", 130f },
        { "Supercalifragilisticexpialidocious words overrun a narrow line and break inside.", 90f },
        { "Two paragraphs.\nThe second\r\n  starts after spaces   and ends in some.   ", 100f },
        // no line may start with a closing mark or end with an opening one, so breaks move back as text arrives
        { "我整晚都在小屋里，收音机开着。“你问这个做什么？”他说：「我没有离开过！」然后……就是早上了。", 140f },
        { "He said 他没有来过，“真的”。Then he left—quickly, without a word.", 120f },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Typing_out_a_text_gives_the_lines_of_breaking_it_whole(string text, float wrap)
    {
        var metrics = ApproximateGlyphMetrics.Instance;
        // One flow lives through the whole loop, since its state carried from step to step is what
        // is being tested; the list it is compared with is built anew each time.
        var flow = new TextFlow();
        var buffer = new char[text.Length + 1];
        for (int n = 1; n <= text.Length; n++)
        {
            // the cursor at the end is replaced by the next character: all before it is unchanged
            text.AsSpan(0, n).CopyTo(buffer);
            buffer[n] = '▐';
            var typed = buffer.AsSpan(0, n + 1);
            flow.Update(typed, n - 1, 20f, FontStyle.Normal, wrap, metrics);

            var whole = new List<TextLineSpan>();
            TextLineBreaker.Break(typed, 20f, FontStyle.Normal, wrap, metrics, whole);
            Assert.True(whole.SequenceEqual(flow.Lines), $"after {n} characters: [{string.Join("|", flow.Lines)}] against [{string.Join("|", whole)}]");
        }
    }

    [Fact]
    public void A_typed_label_measures_and_draws_the_lines_of_the_same_string_set_whole()
    {
        const string reply = "我整晚都在小屋里，收音机开着。I never left it, not once, until the morning came over the hill.";
        using var world = new World();
        var backend = new RecordingBackend();
        var renderer = new UIRenderer(backend);
        world.AddHook(renderer);
        var canvas = GameObject.CreateUI("Canvas");
        canvas.AddComponent<Canvas>();
        // Both labels get the same font size, width and wrapping and differ only in x, so any
        // difference in their lines comes from how the text was set.
        Text Label(string name, float x)
        {
            var go = GameObject.CreateUI(name, canvas.Transform);
            var rt = go.RectTransform!;
            rt.AnchorMin = rt.AnchorMax = rt.Pivot = System.Numerics.Vector2.Zero;
            rt.AnchoredPosition = new System.Numerics.Vector2(x, 0);
            rt.SizeDelta = new System.Numerics.Vector2(300, 1000);
            var t = go.AddComponent<Text>();
            t.FontSize = 24;
            t.HorizontalOverflow = HorizontalWrapMode.Wrap;
            return t;
        }

        var typed = Label("Typed", 0);
        var whole = Label("Whole", 500);
        for (int i = 0; i < reply.Length; i += 3)
        {
            typed.Append(reply.AsSpan(i, Math.Min(3, reply.Length - i)));
            // The cursor shows until the last piece. For 10 characters, i runs 0, 3, 6, 9; at 9
            // the slice is cut to one character and the cursor is cleared.
            typed.TrailingGlyph = i + 3 < reply.Length ? '▐' : '\0';
            whole.Content = typed.Content;
            // The frame read below exists only once the world has stepped, with the renderer
            // hooked into it.
            world.Step(1 / 60.0);

            var frame = backend.Last.Where(c => c.Kind == RenderCommandKind.Text).ToArray();
            // The labels start at 0 and 500 and are 300 wide, so 400 separates their commands. X
            // is left out of the comparison because it differs by design.
            var left = frame.Where(c => c.Rect.X < 400).Select(c => (c.Text, c.Rect.Y)).ToArray();
            var right = frame.Where(c => c.Rect.X >= 400).Select(c => (c.Text, c.Rect.Y)).ToArray();
            Assert.Equal(right, left);
            Assert.Equal(whole.GetPreferredHeight(300), typed.GetPreferredHeight(300));
            Assert.Equal(whole.PreferredWidth, typed.PreferredWidth, 3);
        }

        Assert.Equal(reply, typed.Content);
        // More than 72 units at font size 24: without this check the loop could pass on a text
        // that never wrapped.
        Assert.True(typed.GetPreferredHeight(300) > 24 * 3, "the reply runs over several lines");
    }
}
