/*
 * Drives the game by calling its procedures directly, has it print its texture figures along the
 * way, and parses them out of the output. One test compares the count after the first of eight
 * rounds with the count after the last; the other looks for one picture in the lists printed
 * before, during and after a visit to the chat. The labels given to print-memory are what the
 * parsing searches for, so script and checks must change together.
 */
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Kestrel.Desktop.Tests;

/// <summary>Going to a chat and back again and again does not pile up picture textures in the window.</summary>
public sealed partial class ScreenMemoryWindowTests
{
    [WindowFact]
    public void The_textures_of_screens_closed_are_given_back()
    {
        string dir = FreshDir("screen-memory");
        var s = new StringBuilder("timeout 20\nwait-procedure ProcedureMain\n");
        // The role is 1 + round % 3, so rounds 1, 2 and 3 open suspects 2, 3 and 1, and round 4
        // starts over with 2. Each round ends on ProcedureMain, where the next begins, and the
        // figures are printed there after a wait, with the other screens closed. The blank line
        // closing the text keeps the next round's first command on its own line.
        for (int round = 1; round <= 8; round++)
        {
            // each round loads the case's pictures and a suspect's portraits anew
            s.Append(CultureInfo.InvariantCulture, $"""
                call ProcedureMain.SelectDrama 1
                wait-procedure ProcedureDramaDetail
                call ProcedureDramaDetail.StartInterrogating
                wait-procedure ProcedureInterrogate
                call ProcedureInterrogate.SelectRole {1 + round % 3} Case/1/Role/{1 + round % 3}/Name
                wait-procedure ProcedureChat
                wait 0.3
                call ProcedureChat.Back
                wait-procedure ProcedureInterrogate
                call ProcedureInterrogate.Back
                wait-procedure ProcedureDramaDetail
                call ProcedureDramaDetail.Back
                wait-procedure ProcedureMain
                wait 1.2
                print-memory round {round}

                """);
        }

        s.Append("quit\n");
        string script = Path.Combine(dir, "rounds.txt");
        File.WriteAllText(script, s.ToString());
        var (exit, output) = GalleryWindowTests.RunWindow("--data-dir", Path.Combine(dir, "data"), "--script", script,
            "--scene", "ChatServer.SentenceModel=false");
        Assert.True(exit == 0, $"the script plays through (exit {exit}):\n{output}");

        var textures = Textures().Matches(output).Select(m => int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)).ToArray();
        // One figure per round must be found before the first and last are compared; a changed
        // print format would otherwise leave an empty array to index. With 30 textures after round
        // one, up to 40 after round eight still passes.
        Assert.Equal(8, textures.Length);
        // a round makes about ten new textures; kept, eight rounds would hold some seventy more than the first
        Assert.True(textures[^1] <= textures[0] + 10, $"textures after each round: {string.Join(", ", textures)}");
    }

    [WindowFact]
    public void A_picture_covered_by_the_screens_above_it_gives_its_texture_back_and_takes_it_again_when_seen()
    {
        string dir = FreshDir("covered-picture");
        // the case's story picture shows on its page; the suspects' page and the chat cover it entirely
        string script = Path.Combine(dir, "covered.txt");
        File.WriteAllText(script, """
            timeout 30
            wait-procedure ProcedureMain
            call ProcedureMain.SelectDrama 1
            wait-procedure ProcedureDramaDetail
            wait 0.5
            print-memory case page
            print-textures
            call ProcedureDramaDetail.StartInterrogating
            wait-procedure ProcedureInterrogate
            call ProcedureInterrogate.SelectRole 1 Case/1/Role/1/Name
            wait-procedure ProcedureChat
            wait-real 2.5
            print-memory chat
            print-textures
            call ProcedureChat.Back
            wait-procedure ProcedureInterrogate
            call ProcedureInterrogate.Back
            wait-procedure ProcedureDramaDetail
            wait 0.5
            print-memory case page again
            print-textures
            quit

            """);
        var (exit, output) = GalleryWindowTests.RunWindow("--data-dir", Path.Combine(dir, "data"), "--script", script,
            "--scene", "ChatServer.SentenceModel=false");
        Assert.True(exit == 0, $"the script plays through (exit {exit}):\n{output}");

        // Returns the texture lines printed right after the memory line with the given label,
        // stopping at the first line of another kind, so print-textures must directly follow its
        // print-memory. The colon in the search keeps "case page" from matching "case page again".
        string[] Held(string after)
        {
            var from = output.IndexOf($"memory {after}: ", StringComparison.Ordinal);
            Assert.True(from >= 0, $"'{after}' in:\n{output}");
            return output[from..].Split('\n').Skip(1).TakeWhile(l => l.StartsWith("texture ", StringComparison.Ordinal)).ToArray();
        }

        // Compared with whole lines, so both the name and the size must match.
        const string story = "texture story1 1080x608";
        Assert.Contains(story, Held("case page"));
        Assert.DoesNotContain(story, Held("chat"));
        // the portrait the chat shows is drawn all the while and stays
        Assert.Contains(Held("chat"), l => l.StartsWith("texture avatar1_1 ", StringComparison.Ordinal));
        // The picture was missing from the chat's list, so finding it here shows that it was
        // loaded again.
        Assert.Contains(story, Held("case page again"));
    }

    /// <summary>
    /// Empties the folder together with the data folder the tests keep inside it, so no run starts
    /// from saved progress. Each test passes its own name and so cannot delete the other's files.
    /// </summary>
    private static string FreshDir(string name)
    {
        string dir = Path.Combine(AppContext.BaseDirectory, name);
        if (Directory.Exists(dir))
        {
            Directory.Delete(dir, recursive: true);
        }

        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>
    /// Multiline lets ^ match at each line of the output. From "memory round 3: ... picture
    /// textures 41" group 1 takes 41; labels such as "case page" do not match.
    /// </summary>
    [GeneratedRegex(@"^memory round \d+: .*picture textures (\d+)", RegexOptions.Multiline)]
    private static partial Regex Textures();
}
