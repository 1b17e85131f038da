/*
 * Renders the cases as Markdown text, one section per case in their play order. Each section gives
 * the culprit, the numbered chain of clues and a table with one row per suspect. Write does the
 * assembly; Topic and Act look up the stance columns, and Cell makes a spoken answer fit a table
 * cell. Missing data shows as "?", "-" or an empty cell instead of failing.
 */
using System.Text;
using Kestrel.Content.Sources;

namespace Kestrel.Content.Docs;

/// <summary>
/// The writers' table of content/README.md, made from the cases themselves so it never drifts: per case the chain
/// of clues, and per suspect the secret (the red herrings) and the stance on each generic question.
/// </summary>
public static class WritersTable
{
    public static string Write(IEnumerable<CaseSource> cases)
    {
        var sb = new StringBuilder();
        foreach (var c in cases.OrderBy(c => c.Order))
        {
            // May be null when the number matches no suspect; the name then prints as "?".
            var culprit = c.FindSuspect(c.Culprit);
            sb.Append("### ").Append(c.Id).Append(". ").Append(c.Title.En).Append(" (").Append(c.Title.Zh).AppendLine(")");
            sb.AppendLine();
            sb.Append("Culprit: ").Append(culprit?.Name.En ?? "?").Append(", suspect ").Append(c.Culprit).Append(" of ").Append(c.Suspects.Count).AppendLine(".");
            sb.AppendLine();
            sb.AppendLine("Chain:");
            for (var i = 0; i < c.Clues.Count; i++)
            {
                var clue = c.Clues[i];
                sb.Append(i + 1).Append(". ").Append(c.FindSuspect(clue.Suspect)?.Name.En ?? "?").Append(", ").Append(clue.Topic)
                    .Append(": ").AppendLine(clue.Reveals.Trim());
            }

            sb.AppendLine();
            sb.AppendLine("| Suspect | Secret (red herring) | alibi | secret | accusation | pressure | suspect |");
            sb.AppendLine("|---|---|---|---|---|---|---|");
            for (var i = 0; i < c.Suspects.Count; i++)
            {
                var s = c.Suspects[i];
                var secret = s.Topics.FirstOrDefault(t => t.Kind == "secret");
                // Prefers the first English answer given when cornered, then the first ordinary
                // one, then an empty text when there is no secret topic or no answer.
                var said = secret?.Cornered?.Answers.En.FirstOrDefault() ?? secret?.Answers.En.FirstOrDefault() ?? "";
                // Culprit counts from 1 and i from 0, so culprit 2 marks the row with i = 1.
                var name = s.Name.En + (i + 1 == c.Culprit ? " (culprit)" : "");
                sb.Append("| ").Append(name)
                    .Append(" | ").Append(Cell(said))
                    .Append(" | ").Append(Topic(s, "alibi"))
                    .Append(" | ").Append(Topic(s, "secret"))
                    .Append(" | ").Append(Act(s, "accusation"))
                    .Append(" | ").Append(Act(s, "pressure"))
                    .Append(" | ").Append(Act(s, "suspect"))
                    .AppendLine(" |");
            }

            sb.AppendLine();
        }

        return sb.ToString();
    }

    private static string Topic(SuspectSource s, string kind) => s.Topics.FirstOrDefault(t => t.Kind == kind)?.Stance ?? "-";

    private static string Act(SuspectSource s, string act) => s.Acts?.Stances?.GetValueOrDefault(act) ?? "-";

    private static string Cell(string text)
    {
        // A pipe or a line break inside the text would end the cell or the row, so both are
        // replaced before the length is measured.
        var t = text.Replace("|", "/", StringComparison.Ordinal).ReplaceLineEndings(" ").Trim();
        // Keeps the cell within 90 characters: a longer text is cut to 87 and gets three dots, and
        // a space left at the cut is dropped first.
        return t.Length <= 90 ? t : t[..87].TrimEnd() + "...";
    }
}
