/*
 * Tests DataTableExtension.ParseObject, which turns brace text into nested lists, with random
 * input and with fixed depths. One test feeds it arbitrary text and accepts a list or a
 * FormatException. Another builds a random tree, writes it as text with Write, and compares the
 * parsed result with the tree after Drop, both rendered by Describe. The remaining two pin how
 * deep nesting may and may not go.
 */
using System.Text;
using FsCheck;
using FsCheck.Fluent;

namespace Kestrel.Fuzz.Tests;

/// <summary>The brace reader returns a list or a FormatException for any text, and reads back what was written.</summary>
public class BraceSyntaxFuzzTests
{
    [Fact]
    public void Any_text_of_braces_and_commas_gives_a_list_or_FormatException()
    {
        var chars = Gen.Elements('{', '}', ',', 'a', 'b', ' ', '灯');
        var texts = Gen.ArrayOf(chars).Select(cs => new string(cs));
        FuzzRun.Check(texts, text =>
        {
            try
            {
                // The result does not matter here; any exception other than FormatException
                // escapes and fails the case.
                DataTableExtension.ParseObject(text);
            }
            catch (FormatException)
            {
            }
        }, cases: 5000);
    }

    /// <summary>
    /// For example, a list of "", "a" and a list holding "" is written as "{,a,{}}" and must read
    /// back as "a" and an empty list.
    /// </summary>
    [Fact]
    public void Written_nested_lists_read_back_with_empty_items_dropped()
    {
        FuzzRun.Check(FuzzRun.Seeds, seed =>
        {
            // The tree depends on the seed alone, so a failing seed rebuilds the same tree.
            var r = new Random(seed);
            var tree = Tree(r, 0);
            var sb = new StringBuilder();
            Write(tree, sb);
            Assert.Equal(Describe(Drop(tree)), Describe(DataTableExtension.ParseObject(sb.ToString())));
        });
    }

    // Found by the fuzzer: deep nesting overflowed the stack, which no caller can catch.
    [Theory]
    [InlineData(100_000, false)]
    [InlineData(100_000, true)]
    public void Deep_nesting_is_a_FormatException_not_a_stack_overflow(int depth, bool closed)
    {
        // Both forms must be refused, so the depth itself has to be caught and not just the
        // missing closing braces.
        var text = new string('{', depth) + (closed ? new string('}', depth) : "");
        Assert.Throws<FormatException>(() => DataTableExtension.ParseObject(text));
    }

    [Fact]
    public void Nesting_as_deep_as_any_table_needs_still_reads()
    {
        var text = new string('{', 32) + "x" + new string('}', 32);
        object item = DataTableExtension.ParseObject(text);
        // The text makes 32 lists: 31 are peeled off here, and the last one holds "x".
        for (int i = 0; i < 31; i++)
        {
            item = Assert.Single((List<object>)item);
        }

        Assert.Equal("x", Assert.Single((List<object>)item));
    }

    /// <summary>
    /// Makes 0 to 4 items per list and nests only while depth is below 4, so at most five levels.
    /// Strings may be empty or begin with a space, which the reader must keep.
    /// </summary>
    private static List<object> Tree(Random r, int depth)
    {
        var list = new List<object>();
        int n = r.Next(5);
        for (int i = 0; i < n; i++)
        {
            list.Add(depth < 4 && r.Next(3) == 0 ? Tree(r, depth + 1) : new string('a', r.Next(3)) + (r.Next(2) == 0 ? " 灯" : ""));
        }

        return list;
    }

    private static void Write(List<object> list, StringBuilder sb)
    {
        sb.Append('{');
        for (int i = 0; i < list.Count; i++)
        {
            if (i > 0)
            {
                sb.Append(',');
            }

            if (list[i] is List<object> inner)
            {
                Write(inner, sb);
            }
            else
            {
                sb.Append((string)list[i]);
            }
        }

        sb.Append('}');
    }

    /// <summary>
    /// Removes empty strings at each level but keeps lists that are empty or become so.
    /// </summary>
    private static List<object> Drop(List<object> list) =>
        list.Where(o => o is not string s || s.Length > 0).Select(o => o is List<object> l ? Drop(l) : o).ToList();

    /// <summary>
    /// Quotes around strings and brackets around lists keep an empty string, an empty list and no
    /// item apart when compared as text.
    /// </summary>
    private static string Describe(List<object> list) =>
        "[" + string.Join("|", list.Select(o => o is List<object> l ? Describe(l) : "'" + o + "'")) + "]";
}
