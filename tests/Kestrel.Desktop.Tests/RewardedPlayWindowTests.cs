/*
 * Plays two scripts through PlaySession, both opening with the ToJonah steps that lead to the chat
 * and both run with PlaySession.CertainAds. Each test checks the exit code first, then the printed
 * chat, then colour counts in the screenshots. In both scripts the last print-chat comes after the
 * last screenshot, so PlaySession.After can pick out the chat as it stood at the end.
 */
namespace Kestrel.Desktop.Tests;

/// <summary>The two rewarded videos of a case, played in the window: a replay after a wrong accusation, and one more question.</summary>
public sealed class RewardedPlayWindowTests
{
    /// <summary>
    /// A raw string has no line break after its last line, so whatever is appended must bring its
    /// own before the first new command.
    /// </summary>
    private const string ToJonah = """
        timeout 30
        wait-procedure ProcedureMain
        tap-text The Lighthouse Keeper
        wait-procedure ProcedureDramaDetail
        tap-text Start the investigation
        wait-procedure ProcedureInterrogate
        tap-text Jonah Reed
        wait-procedure ProcedureChat
        """;

    [WindowFact]
    public void Wrong_accusation_then_a_replay_after_a_video_resets_the_case()
    {
        var session = new PlaySession("replay");
        // The empty first line ends ToJonah's last command; without it the script would read
        // "ProcedureChattap-text Ask a question". The second tap on Ask a question, after the
        // reply's opening words, holds the script until the field is back, so the chat is printed
        // with the answer complete.
        string script = ToJonah + """

            tap-text Ask a question
            type Where were you last night?
            tap-text ➤
            wait-text I cast off at half past nine
            tap-text Ask a question
            print-chat 1 2
            tap-text ←
            wait-procedure ProcedureInterrogate
            tap-text Name the culprit
            wait-procedure ProcedureAnswer
            tap-text Clara Moss
            wait-procedure ProcedureResult
            wait-text The culprit got away.
            wait-real 0.5
            screenshot 01-failed
            tap-text ▶  Replay after a video
            wait-object Panel/Scene
            screenshot 02-video
            wait-object Panel/Close
            screenshot 03-video-finished
            tap Panel/Close
            wait-procedure ProcedureDramaDetail
            tap-text Start the investigation
            wait-procedure ProcedureInterrogate
            wait-real 0.5
            screenshot 04-suspects-again
            print-chat 1 2
            quit
            """;
        var (exit, output) = session.Play("replay", script, PlaySession.CertainAds);
        Assert.True(exit == 0, $"the script plays through (exit {exit}):\n{output}");

        // the question was stored before the accusation, and the replay cleared it
        Assert.Contains("Q [Received] Where were you last night?", output, StringComparison.Ordinal);
        // The script prints the chat twice and the first print does hold the question, so only the
        // output after the last screenshot can show that the replay cleared it.
        Assert.DoesNotContain("Where were you last night?", PlaySession.After(output, "04-suspects-again"), StringComparison.Ordinal);

        var failed = session.Shot("01-failed", output);
        Assert.True(PlaySession.Pixels(failed, "#C8553D", 30) > 200, "the failed stamp is drawn in red");
        Assert.True(PlaySession.Pixels(failed, "#E0A84F", 24) > 5000, "the replay button is a lamp-amber pill");

        // the video covers the screen in black with an amber countdown; its close button only at the end
        var video = session.Shot("02-video", output);
        var finished = session.Shot("03-video-finished", output);
        foreach (var shot in new[] { video, finished })
        {
            // More than half the pixels must be black, which leaves room for the countdown and the
            // close button.
            Assert.True(PlaySession.Pixels(shot, "#000000", 4) > KestrelGame.DefaultWidth * KestrelGame.DefaultHeight / 2, "the video covers the screens");
        }

        Assert.True(PlaySession.Pixels(video, "#E0A84F", 30) > 300, "the countdown is drawn");
        // The close button's colour may occur elsewhere in the picture, so the two video pictures
        // are compared with each other: with 100 such pixels while the video runs, the finished
        // one needs more than 600.
        Assert.True(PlaySession.Pixels(finished, "#272C3B", 6) > PlaySession.Pixels(video, "#272C3B", 6) + 500, "the close button appears once the video has run");

        var suspects = session.Shot("04-suspects-again", output);
        // Under a quarter black is well apart from the more than half asked of the video, so a
        // picture still covered by it cannot pass.
        Assert.True(PlaySession.Pixels(suspects, "#000000", 4) < KestrelGame.DefaultWidth * KestrelGame.DefaultHeight / 4, "the video has gone");
    }

    [WindowFact]
    public void Using_up_a_suspects_questions_freezes_the_chat_until_a_video_grants_one_more()
    {
        var session = new PlaySession("questions");
        var script = new System.Text.StringBuilder(ToJonah).AppendLine();
        // The number of questions must equal what the game allows for one suspect: the script next
        // waits for "0 questions left", and the count of nine answers below is these eight plus
        // the granted one.
        string[] questions =
        [
            "Where were you last night?", "When did you leave the rock?", "Did you see Elias?", "Who else was there?",
            "What did you bring him?", "Why was your boat at the jetty?", "What about the brandy?", "Did you quarrel with him?",
        ];
        foreach (var q in questions)
        {
            // the field comes back only once the reply is in: each tap waits for the previous answer
            script.AppendLine("tap-text Ask a question").AppendLine($"type {q}").AppendLine("tap-text ➤");
        }

        // The wait for "1 question left" comes before the next tap, so the script goes on only
        // once the video's grant has reached the chat.
        script.AppendLine("""
            wait-text No questions left
            wait-text 0 questions left for Jonah Reed
            wait-real 0.5
            screenshot 01-frozen
            tap-text ▶  One more question
            wait-object Panel/Scene
            wait-object Panel/Close
            screenshot 02-video-finished
            tap Panel/Close
            wait-text 1 question left for Jonah Reed
            tap-text Ask a question
            wait-real 0.3
            screenshot 03-one-more
            type And after that?
            tap-text ➤
            wait-text No questions left
            wait-real 0.5
            screenshot 04-frozen-again
            print-chat 1 2
            quit
            """);
        // Nine streamed replies make this a long run, so the pieces are sent 10 ms apart and the
        // time limit is set to 150 seconds.
        var (exit, output) = session.Play("questions", script.ToString(), ["--scene", "ChatServer.PieceDelay=00:00:00.010", .. PlaySession.CertainAds], limitSeconds: 150);
        Assert.True(exit == 0, $"the script plays through (exit {exit}):\n{output}");

        // eight questions and the one granted by the video, each answered
        string chat = PlaySession.After(output, "04-frozen-again");
        foreach (var q in questions.Append("And after that?"))
        {
            Assert.Contains($"Q [Received] {q}", chat, StringComparison.Ordinal);
        }

        // Lines are counted by their prefix, so a reply that spans several lines still counts
        // once, and one not marked Received is left out.
        Assert.Equal(9, chat.Split('\n').Count(l => l.StartsWith("A [Received] ", StringComparison.Ordinal)));

        // the frozen panel's amber video button stands where the field was; with a question granted the field is back
        var frozen = session.Shot("01-frozen", output);
        var more = session.Shot("03-one-more", output);
        var again = session.Shot("04-frozen-again", output);
        session.Shot("02-video-finished", output);
        // The picture with the field back serves as the baseline, which cancels out amber that the
        // bottom of the screen shows anyway. If the field's picture has 1000 amber pixels there,
        // each frozen one needs more than 6000.
        int frozenPill = PlaySession.BottomPixels(frozen, "#E0A84F", 24);
        int field = PlaySession.BottomPixels(more, "#E0A84F", 24);
        Assert.True(frozenPill > field + 5000, $"the frozen panel shows its amber video button ({frozenPill} amber pixels at the bottom, {field} with the field)");
        Assert.True(PlaySession.BottomPixels(again, "#E0A84F", 24) > field + 5000, "the frozen panel is back after the granted question");
    }
}
