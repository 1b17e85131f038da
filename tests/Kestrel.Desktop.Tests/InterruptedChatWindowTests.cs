/*
 * Plays whole sessions in the real window and checks that a question without a complete reply
 * survives and can be sent again. Scripts drive the game through PlaySession, and printed chat
 * lines and screenshot colours tell the outcome. In the first test script and test wait for each
 * other: the script pauses on marker files, which the test writes when it sees a screenshot line
 * in the output. In the second, two runs share one session's data, the first ending while the
 * reply is still arriving.
 */
namespace Kestrel.Desktop.Tests;

/// <summary>Questions cut off in the window: by a chat server that went away, and by the game closing mid-reply.</summary>
public sealed class InterruptedChatWindowTests
{
    private const string ToSuspects = """
        timeout 30
        wait-procedure ProcedureMain
        tap-text The Lighthouse Keeper
        wait-procedure ProcedureDramaDetail
        tap-text Start the investigation
        wait-procedure ProcedureInterrogate
        """;

    private const string Reply = "I cast off at half past nine";

    [WindowFact]
    public void A_question_lost_to_a_stopped_server_is_resent_once_the_server_is_back()
    {
        var session = new PlaySession("server-down");
        string down = session.PathOf("server-down"), up = session.PathOf("server-up");
        // The blank first line in the raw string supplies the line break that ToSuspects lacks at
        // its end; without it the first tap-text would be glued to ProcedureInterrogate.
        string script = ToSuspects + $"""

            tap-text Jonah Reed
            wait-procedure ProcedureChat
            tap-text Ask a question
            screenshot 01-chat
            wait-file {down}
            type Where were you last night?
            tap-text ➤
            wait-text The line went dead
            wait-real 0.5
            screenshot 02-network-error
            wait-file {up}
            tap-text OK
            wait-text ↻
            wait-real 0.3
            screenshot 03-resend
            tap-text ↻
            wait-text {Reply}
            tap-text Ask a question
            wait-real 0.5
            screenshot 04-reply
            print-chat 1 2
            quit
            """;

        using var server = new StandaloneChatServer();
        server.Start();
        var (exit, output) = session.Play("server-down", script, ["--chat-host", server.Host], line =>
        {
            // the script waits on a file at each of these points while the server goes down and comes back
            if (line.StartsWith("screenshot 01-chat:", StringComparison.Ordinal))
            {
                // The server is stopped before the file appears, so the question is typed only
                // when nobody can answer it.
                server.Stop();
                File.WriteAllText(down, string.Empty);
            }
            else if (line.StartsWith("screenshot 02-network-error:", StringComparison.Ordinal))
            {
                // Started before the file appears, so the script cannot reach the resend while the
                // server is still down.
                server.Start();
                File.WriteAllText(up, string.Empty);
            }
        });
        Assert.True(exit == 0, $"the script plays through (exit {exit}):\n{output}\nthe chat server said:\n{server.Log}");

        // one question, stored once, answered on the resend
        string chat = PlaySession.After(output, "04-reply");
        // A resend must reuse the stored question; a second Q line here would mean it was stored
        // twice.
        Assert.Single(chat.Split('\n'), l => l.StartsWith("Q ", StringComparison.Ordinal));
        Assert.Contains("Q [Received] Where were you last night?", chat, StringComparison.Ordinal);
        Assert.Contains($"A [Received] {Reply}", chat, StringComparison.Ordinal);

        session.Shot("01-chat", output);
        var error = session.Shot("02-network-error", output);
        var resend = session.Shot("03-resend", output);
        var reply = session.Shot("04-reply", output);
        Assert.True(PlaySession.Pixels(error, "#E0A84F", 24) > 3000, "the popup's OK pill is drawn");
        Assert.True(PlaySession.Pixels(resend, "#C8553D", 24) > 300, "the failed question shows its red resend button");
        // The same red covers over 300 pixels with the button and must be under 50 without it; the
        // gap leaves room for stray pixels of a like colour.
        Assert.True(PlaySession.Pixels(reply, "#C8553D", 24) < 50, "the resend button has gone once the reply is in");
    }

    [WindowFact]
    public void Closing_mid_reply_leaves_a_resend_and_keeps_the_draft_of_another_suspect()
    {
        var session = new PlaySession("restart");
        const string Draft = "Did you see the boat leave?";
        // Leaves a draft unsent with one suspect, asks the other a question, and quits once the
        // first words of the reply show.
        string first = ToSuspects + $"""

            tap-text Clara Moss
            wait-procedure ProcedureChat
            tap-text Ask a question
            type {Draft}
            wait-real 0.3
            screenshot 01-draft
            tap-text ←
            wait-procedure ProcedureInterrogate
            tap-text Jonah Reed
            wait-procedure ProcedureChat
            tap-text Ask a question
            type Where were you last night?
            tap-text ➤
            wait-text I cast
            screenshot 02-streaming
            print-chat 1 2
            quit
            """;
        // A piece delay of 0.3 seconds stretches the reply, so the script can quit while it is
        // still coming in.
        var (exit, output) = session.Play("first", first, ["--scene", "ChatServer.PieceDelay=00:00:00.300"]);
        Assert.True(exit == 0, $"the first run plays up to the streaming reply (exit {exit}):\n{output}");
        string streaming = PlaySession.After(output, "02-streaming");
        Assert.DoesNotContain("A [Received]", streaming, StringComparison.Ordinal); // it really was cut off mid-reply
        session.Shot("01-draft", output);
        session.Shot("02-streaming", output);

        // Looks at the unfinished question, then at the draft, and only then resends, so the first
        // chat print shows the state found after the restart.
        string second = ToSuspects + $"""

            tap-text Jonah Reed
            wait-procedure ProcedureChat
            wait-text ↻
            wait-real 0.5
            screenshot 03-resend-after-restart
            print-chat 1 2
            tap-text ←
            wait-procedure ProcedureInterrogate
            tap-text Clara Moss
            wait-procedure ProcedureChat
            wait-text {Draft}
            wait-real 0.5
            screenshot 04-draft-back
            tap-text ←
            wait-procedure ProcedureInterrogate
            tap-text Jonah Reed
            wait-procedure ProcedureChat
            tap-text ↻
            wait-text {Reply}
            tap-text Ask a question
            screenshot 05-resent
            print-chat 1 2
            quit
            """;
        (exit, output) = session.Play("second", second, []);
        Assert.True(exit == 0, $"the second run over the same data finds the resend and the draft (exit {exit}):\n{output}");

        string before = PlaySession.After(output, "03-resend-after-restart");
        // The last chat print, after the resend, does hold an answer, so the text is cut at the
        // next screenshot line before looking for what must be absent.
        before = before[..before.IndexOf("screenshot 04-draft-back:", StringComparison.Ordinal)];
        // Taken together, the question is kept, it is not marked received, and no answer line is
        // printed, partial or whole.
        Assert.Contains("Where were you last night?", before, StringComparison.Ordinal);
        Assert.DoesNotContain("[Received] Where were you last night?", before, StringComparison.Ordinal);
        Assert.DoesNotContain("A [", before, StringComparison.Ordinal);
        Assert.Contains($"A [Received] {Reply}", PlaySession.After(output, "05-resent"), StringComparison.Ordinal);

        var resend = session.Shot("03-resend-after-restart", output);
        Assert.True(PlaySession.Pixels(resend, "#C8553D", 24) > 300, "the cut-off question shows its red resend button");
        var draft = session.Shot("04-draft-back", output);
        // The amber near the bottom is compared with the first run's draft shot, not with a fixed
        // number: if that had 800 pixels, more than 400 are needed here.
        Assert.True(PlaySession.BottomPixels(draft, "#E0A84F", 24) > PlaySession.BottomPixels(session.Shot("01-draft", output), "#E0A84F", 24) / 2, "the send button is lit for the restored draft");
        session.Shot("05-resent", output);
    }
}
