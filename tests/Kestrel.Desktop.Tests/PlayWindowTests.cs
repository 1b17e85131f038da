/*
 * Writes a script of taps and typing to disk, hands it to GalleryWindowTests.RunWindow, and judges
 * the run from what comes back: the exit code, the printed chat, and the pixels of the saved
 * pictures. The screenshot names in the script and the list in the test must stay the same, since
 * each listed name is looked up as a PNG in ShotDir.
 */
using Color = Kestrel.Engine.UI.Color;

namespace Kestrel.Desktop.Tests;

/// <summary>The game in the real window, against the embedded chat server, played by taps and typing.</summary>
public sealed class PlayWindowTests
{
    private static readonly string ShotDir = Path.Combine(AppContext.BaseDirectory, "screenshots", "play");

    /// <summary>
    /// The order carries meaning: 04-chat-typing is taken after the question is sent but before the
    /// wait for the reply, and print-chat must run before quit because the test reads the chat from
    /// that print.
    /// </summary>
    private const string Script = """
        # case 1 from the case list to the result, as a player plays it
        timeout 20
        wait-procedure ProcedureMain
        wait-real 0.5
        screenshot 01-case-list
        tap-text The Lighthouse Keeper
        wait-procedure ProcedureDramaDetail
        wait-real 0.5
        screenshot 02-case-detail
        tap-text Start the investigation
        wait-procedure ProcedureInterrogate
        wait-real 0.5
        screenshot 03-suspects
        tap-text Jonah Reed
        wait-procedure ProcedureChat
        wait-real 0.5
        tap-text Ask a question
        type Where were you last night?
        tap-text ➤
        wait-real 0.2
        screenshot 04-chat-typing
        wait-text I cast off at half past nine
        wait-real 3
        screenshot 05-chat-reply
        print-chat 1 2
        tap-text ←
        wait-procedure ProcedureInterrogate
        tap-text Name the culprit
        wait-procedure ProcedureAnswer
        wait-real 0.5
        screenshot 06-answer
        tap-text Jonah Reed
        wait-procedure ProcedureResult
        wait-real 1
        screenshot 07-result
        quit
        """;

    [WindowFact]
    public void Case_one_is_played_from_the_list_to_the_result_in_the_window()
    {
        // Pictures left by an earlier run would satisfy the File.Exists checks below. The data
        // folder lies inside ShotDir too, so progress saved by an earlier run goes with it.
        if (Directory.Exists(ShotDir))
        {
            Directory.Delete(ShotDir, recursive: true);
        }

        Directory.CreateDirectory(ShotDir);
        string script = Path.Combine(ShotDir, "play.txt");
        File.WriteAllText(script, Script);
        var (exit, output) = GalleryWindowTests.RunWindow("--data-dir", Path.Combine(ShotDir, "data"), "--screenshot-dir", ShotDir, "--script", script);
        Assert.True(exit == 0, $"the script plays through (exit {exit}):\n{output}");

        // the question went out through the chat screen and the streamed reply was stored
        Assert.Contains("Q [Received] Where were you last night?", output, StringComparison.Ordinal);
        // Only the start of the reply is matched, so the text after these words may change without
        // breaking the test.
        Assert.Contains("A [Received] I cast off at half past nine", output, StringComparison.Ordinal);

        foreach (var name in new[] { "01-case-list", "02-case-detail", "03-suspects", "04-chat-typing", "05-chat-reply", "06-answer", "07-result" })
        {
            string file = Path.Combine(ShotDir, name + ".png");
            Assert.True(File.Exists(file), $"screenshot {name} was saved:\n{output}");
            var shot = GalleryWindowTests.Shot.Load(file);
            Assert.True(shot.DistinctColours() > 40, $"{name} is not blank");
        }

        var full = new Engine.RectF(0, 0, KestrelGame.DefaultWidth, KestrelGame.DefaultHeight);
        var typing = GalleryWindowTests.Shot.Load(Path.Combine(ShotDir, "04-chat-typing.png"));
        // Colours are counted over the whole window, so the bubble may move without failing this.
        Assert.True(typing.Count(full, Color.FromHex("#E0A84F"), 24) > 2000, "the question bubble is lamp amber");
        var result = GalleryWindowTests.Shot.Load(Path.Combine(ShotDir, "07-result.png"));
        Assert.True(result.Count(full, Color.FromHex("#6BA368"), 30) > 200, "the solved stamp is drawn in green");
    }
}
