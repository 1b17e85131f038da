/*
 * Keeps the table in the content README in step with the case sources, by generating it again and
 * comparing it with the text between two markers. Line endings are normalised on both sides, so
 * the checkout's style does not matter.
 */
using Kestrel.Content.Docs;
using Kestrel.Content.Sources;

namespace Kestrel.Content.Tests;

public sealed class WritersTableTests
{
    [Fact]
    public void The_writers_table_in_the_content_readme_is_made_from_the_cases_as_they_are()
    {
        var problems = new List<string>();
        var sources = SourceReader.Read(Repository.Content, problems);
        Assert.Empty(problems);
        var readme = File.ReadAllText(Path.Combine(Repository.Content, "README.md")).ReplaceLineEndings("\n");
        var start = readme.IndexOf("<!-- writers-table -->\n", StringComparison.Ordinal);
        var end = readme.IndexOf("<!-- /writers-table -->", StringComparison.Ordinal);
        Assert.True(start >= 0 && end > start, "content/README.md has no writers' table markers");

        // Starts after the opening marker's newline, so the table's own last newline is part of
        // the comparison.
        var committed = readme[(start + "<!-- writers-table -->\n".Length)..end];
        // Assert.True is used so that a failure tells how to regenerate the table.
        Assert.True(committed == WritersTable.Write(sources.Cases).ReplaceLineEndings("\n"),
            "the writers' table is out of date: run `dotnet run --project src/Kestrel.Content -- writers` and paste it between the markers");
    }
}
