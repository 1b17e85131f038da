/*
 * Tests the authored cases for patterns that would let a player pick out the culprit without
 * reasoning. CheckCulpritPlaces compares the cases with each other, while CheckCase takes one case
 * and ends with its portraits; neither needs the other to have run first. Findings are appended as
 * sentences to the caller's problems list and checking goes on, so one pass can report several
 * faults. Suspect numbers, Culprit included, count from 1, while the lists are indexed from 0.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Kestrel.Content.Sources;

namespace Kestrel.Content.Validation;

/// <summary>
/// The checks that keep a case from solving itself: the culprit's place in the list varies across the cases, no
/// generic question tells the culprit by the kind of answer (their stance), every suspect gives a secret up under the
/// right question, someone innocent stonewalls, and each suspect has a portrait of their own.
/// </summary>
public static partial class FairPlay
{
    /// <summary>
    /// Compared by exact spelling and case. CheckCase also writes these values as literals, so a
    /// renamed stance has to change there too.
    /// </summary>
    public static readonly string[] Stances = ["admits", "denies", "deflects"];

    /// <summary>The topics and acts every suspect meets with the same question: their stance must not single out the culprit.</summary>
    public static readonly string[] GenericTopics = ["alibi", "secret"];

    public static readonly string[] GenericActs = ["accusation", "pressure", "suspect"];

    /// <summary>
    /// Needs exactly six hex digits in either case: #1a2B3c passes, the short form #abc does not.
    /// </summary>
    [GeneratedRegex("^#[0-9A-Fa-f]{6}$")]
    private static partial Regex HexColour();

    /// <summary>No place in the suspect list holds the culprit in more than a third of the cases.</summary>
    public static void CheckCulpritPlaces(List<CaseSource> cases, List<string> problems)
    {
        // With one or two cases a single use is already more than a third (1 * 3 > 2), so the rule
        // could not be met.
        if (cases.Count < 3)
        {
            return;
        }

        foreach (var place in cases.GroupBy(c => c.Culprit))
        {
            // Multiplying avoids the rounding of an integer division: of 10 cases, 3 in one place
            // pass (9) and 4 fail (12). With exactly 3 cases, each needs a place of its own.
            if (place.Count() * 3 > cases.Count)
            {
                problems.Add(string.Create(CultureInfo.InvariantCulture,
                    $"the culprit is suspect {place.Key} in {place.Count()} of {cases.Count} cases ({string.Join(", ", place.Select(c => Path.GetFileName(c.File)))}); no place may hold it in more than a third, or the list itself is a clue."));
            }
        }
    }

    public static void CheckCase(CaseSource c, List<string> problems)
    {
        // The checks below index by Culprit - 1, so a case whose culprit cannot be found is left
        // here without adding a problem.
        if (c.FindSuspect(c.Culprit) is null)
        {
            return;
        }

        // each suspect's stance on each generic question
        var stances = new Dictionary<string, string?[]>(StringComparer.Ordinal);
        foreach (var g in GenericTopics)
        {
            // The first topic of the kind counts, and a missing one gives null. Index i stays
            // suspect i + 1, which the checks below rely on.
            stances["topic " + g] = c.Suspects.Select(s => s.Topics.FirstOrDefault(t => t.Kind == g)?.Stance).ToArray();
        }

        foreach (var a in GenericActs)
        {
            stances["act " + a] = c.Suspects.Select(s => s.Acts?.Stances?.GetValueOrDefault(a)).ToArray();
        }

        foreach (var (what, list) in stances)
        {
            for (var i = 0; i < list.Length; i++)
            {
                // An absent topic or act arrives as null, so this test reports both a missing
                // stance and a misspelt one.
                if (list[i] is null || !Stances.Contains(list[i]))
                {
                    problems.Add($"{c.File}: suspect {i + 1} {what}: stance '{list[i]}' must be one of {string.Join(", ", Stances)}.");
                }
            }

            // With culprit 2 and the stances denies, admits, denies, the innocents reduce to one
            // value unlike the culprit's, and the question is flagged. With denies, admits,
            // deflects two values remain, and it passes. Nulls are left to the problem added
            // above.
            var innocent = list.Where((_, i) => i + 1 != c.Culprit).Distinct().ToList();
            var culprit = list[c.Culprit - 1];
            if (innocent.Count == 1 && culprit is not null && innocent[0] is not null && culprit != innocent[0])
            {
                problems.Add($"{c.File}: on the {what} only the culprit {culprit} while every other suspect {innocent[0]}: the one generic question would name the culprit.");
            }
        }

        for (var i = 0; i < c.Suspects.Count; i++)
        {
            var secret = c.Suspects[i].Topics.FirstOrDefault(t => t.Kind == "secret");
            // Holds for the culprit too. An absent secret topic was already reported as a null
            // stance, so it is passed over here.
            if (secret is not null && secret.Stance != "admits" && secret.Cornered is null)
            {
                problems.Add($"{c.File}: suspect {i + 1} never gives a secret up: the secret topic needs stance admits or a cornered line.");
            }
        }

        // Looks at topics of every kind but not at acts; one such answer from one innocent is
        // enough.
        var stonewalls = c.Suspects.Where((_, i) => i + 1 != c.Culprit)
            .Any(s => s.Topics.Any(t => t.Stance is "denies" or "deflects"));
        if (!stonewalls)
        {
            problems.Add($"{c.File}: no innocent suspect denies or deflects anything; when only the culprit stonewalls, stonewalling is the clue.");
        }

        CheckPortraits(c, problems);
    }

    private static void CheckPortraits(CaseSource c, List<string> problems)
    {
        // Maps each look to the number of the first suspect who has it.
        var seen = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < c.Suspects.Count; i++)
        {
            var at = $"{c.File}: suspect {i + 1} portrait";
            if (c.Suspects[i].Portrait is not { } p)
            {
                problems.Add($"{at}: missing; every suspect needs the traits their portrait is drawn from.");
                // Without a portrait there is nothing to compare, so this suspect takes no part in
                // the search for equal looks.
                continue;
            }

            if (p.Age is < 10 or > 100)
            {
                problems.Add($"{at}: age {p.Age} is not between 10 and 100.");
            }

            Check(at, "build", p.Build, PortraitSource.Builds, problems);
            Check(at, "hair", p.Hair, PortraitSource.Hairs, problems);
            Check(at, "hat", p.Hat, PortraitSource.Hats, problems);
            Check(at, "beard", p.Beard, PortraitSource.Beards, problems);
            Check(at, "clothing", p.Clothing, PortraitSource.Clothes, problems);
            if (!HexColour().IsMatch(p.Colour))
            {
                problems.Add($"{at}: colour '{p.Colour}' is not #RRGGBB.");
            }

            // Age, build and colour are left out, so two suspects who differ in those alone count
            // as looking the same.
            var look = $"{p.Hair}/{p.Hat}/{p.Beard}/{p.Clothing}/{p.Glasses}";
            if (seen.TryGetValue(look, out var other))
            {
                // The first holder stays recorded, so a third suspect with the same look is also
                // reported against the first.
                problems.Add($"{at}: looks the same as suspect {other} ({look}); a player must tell them apart.");
            }
            else
            {
                seen[look] = i + 1;
            }
        }
    }

    /// <summary>
    /// The match is exact, so a value that differs only in case is reported along with the allowed
    /// ones.
    /// </summary>
    private static void Check(string at, string field, string value, string[] allowed, List<string> problems)
    {
        if (!allowed.Contains(value))
        {
            problems.Add($"{at}: {field} '{value}' is not one of {string.Join(", ", allowed)}.");
        }
    }
}
