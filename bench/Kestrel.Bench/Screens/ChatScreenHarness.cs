/*
 * Drives the whole game in this process, without a window, through two chats and times world steps
 * with a stopwatch. Run starts an embedded chat server, points the game's settings at it and
 * stores 200 messages, then opens the first suspect's chat and scrolls it twice. After that it
 * asks a second suspect one question and records every frame until the reply has been received and
 * some quiet frames have passed, or time runs out. Until steps the world between stages, ChatView
 * finds the current screen, and the figures are printed at the end.
 */
using System.Diagnostics;
using System.Globalization;
using Kestrel.ChatServer.Hosting;
using Kestrel.Engine;
using Kestrel.Engine.Rendering;
using Kestrel.Framework;
using Kestrel.GamePlay;
using Kestrel.Hosting;
using Kestrel.Procedure;
using Kestrel.UI.Screens;

namespace Kestrel.Bench.Screens;

/// <summary>
/// Frame harness for the interrogation chat over the whole headless game and the embedded chat server: the CPU
/// time and bytes of each frame while a streamed reply types out, the time a conversation of 200 stored messages
/// takes to open, and the longest frame while it scrolls from the bottom to the top. Run with "--chat-frames".
/// </summary>
public static class ChatScreenHarness
{
    public const string Switch = "--chat-frames";

    public static void Run(string[] args)
    {
        string data = Path.Combine(Path.GetTempPath(), "kestrel-chat-frames-" + Environment.ProcessId);
        // Redirected before the server and the scene are built, so that what they keep in the data
        // folder lands in the temporary one; the finally block lifts it once the server has
        // stopped.
        DataFolder.Override(data);
        string assets = Path.Combine(AppContext.BaseDirectory, "assets");
        // With 40 ms between pieces against a 16 ms sleep per frame, some frames type without
        // receiving anything, and the figures below keep those apart.
        var server = ChatServerHost.StartAsync(new ChatServerOptions
        {
            GlobalTablePath = Path.Combine(assets, "Assets", "Project", "DataTables", "GlobalConfig.bytes"),
            KnowledgePath = Path.Combine(assets, "Assets", "Project", "ChatKnowledge"),
            PieceDelay = TimeSpan.FromMilliseconds(40),
        }).GetAwaiter().GetResult();
        try
        {
            // The server has to be running first, since its Host goes into these overrides. Both
            // host settings get it, so the game reaches this server whichever of the two it reads.
            SceneSettings.Current = SceneSettings.Load(SceneSettings.DefaultFilePath,
                new[] { "Ad.Simulation.InitLatencySeconds=0", $"Chat.ReleaseHost={server.Host}", $"Chat.TestHost={server.Host}" });
            using var world = new World();
            var scene = KestrelScene.Build(world, assets);
            // The render hook is attached so that a step includes the renderer's work; the backend
            // ignores the command lists it is given.
            world.AddHook(new UIRenderer(new CountingBackend()));
            Until(world, () => GameEntry.Procedure?.CurrentProcedure is ProcedureMain, "the case list");

            // 100 questions and answers already stored for suspect 1 of case 1
            for (int i = 0; i < 100; i++)
            {
                Store(new MessageInfo { SenderId = 1, Sender = "Detective", ReceiverId = 1, Receiver = "Clara Moss", Content = $"Question {i}: where were you at ten that night?", IsSent = true, MessageState = MessageState.Received });
                Store(new MessageInfo { SenderId = 1, Sender = string.Empty, ReceiverId = 1, Receiver = "Detective", Content = $"Answer {i}: in the cottage, with the radio on, and I never left it until the morning came.", IsSent = false, MessageState = MessageState.Received });
            }

            ((ProcedureMain)GameEntry.Procedure!.CurrentProcedure!).SelectDrama(1);
            Until(world, () => GameEntry.Procedure!.CurrentProcedure is ProcedureDramaDetail, "the detail");
            ((ProcedureDramaDetail)GameEntry.Procedure!.CurrentProcedure!).StartInterrogating();
            Until(world, () => GameEntry.Procedure!.CurrentProcedure is ProcedureInterrogate, "the suspects");

            long open = Stopwatch.GetTimestamp();
            ((ProcedureInterrogate)GameEntry.Procedure!.CurrentProcedure!).SelectRole(1, "Case/1/Role/1/Name");
            // Any alpha above zero counts as open, so the timing ends when the screen begins to
            // show, not when its fade is over.
            int frames = Until(world, () => ChatView() is { } v && v.IsAlive && v.CanvasGroup.Alpha > 0f, "the chat screen");
            double openMs = Stopwatch.GetElapsedTime(open).TotalMilliseconds;

            // scroll from the bottom to the top, one step a frame
            var view = ChatView()!;
            double firstPass = 0, longest = 0;
            for (int pass = 0; pass < 2; pass++)
            {
                // the first pass also pays for the code's first run; the second is the steady scroll
                for (int i = 0; i <= 120; i++)
                {
                    // Pass 0 moves the position from 0 to 1 and pass 1 back from 1 to 0, in 121
                    // frames each. Only the step is timed, and the two maxima are kept apart.
                    view._chatScrollRect.VerticalNormalizedPosition = pass == 0 ? i / 120f : 1f - (i / 120f);
                    long s = Stopwatch.GetTimestamp();
                    world.Step(1 / 60.0);
                    double ms = Stopwatch.GetElapsedTime(s).TotalMilliseconds;
                    if (pass == 0)
                    {
                        firstPass = Math.Max(firstPass, ms);
                    }
                    else
                    {
                        longest = Math.Max(longest, ms);
                    }
                }
            }

            // a question to another suspect (a context of 200 lines is more than the server takes), and every frame
            // while its reply streams in and types out
            ((ProcedureChat)GameEntry.Procedure!.CurrentProcedure!).Back();
            Until(world, () => GameEntry.Procedure!.CurrentProcedure is ProcedureInterrogate, "the suspects again");
            ((ProcedureInterrogate)GameEntry.Procedure!.CurrentProcedure!).SelectRole(2, "Case/1/Role/2/Name");
            Until(world, () => ChatView() is { } v2 && v2.IsAlive && v2.CanvasGroup.Alpha >= 1f, "the second chat screen");
            var question = new MessageInfo { SenderId = 1, Sender = "Detective", ReceiverId = 2, Receiver = "Jonah Reed", Content = "Where were you last night?", IsSent = true };
            GameEntry.Chat.StartSession();
            GameEntry.Chat.Chat(question);
            var cpu = new List<double>();
            var bytes = new List<long>();
            var typingBytes = new List<long>(); // frames that typed at least one character
            var onlyTypingBytes = new List<long>(); // ... and received nothing
            var pieceBytes = new List<long>(); // ... and took in a streamed piece as well
            var deadline = Stopwatch.StartNew();
            int quietFrames = 0;
            while (quietFrames < 30 && deadline.Elapsed < TimeSpan.FromSeconds(30))
            {
                // Taken before the step so that the state afterwards can be compared with it. With
                // no reply item on screen the version is -1, typing is null and the frame counts
                // towards the general figures only.
                var typing = ChatView()?._waitingChatItem?._txtChatContent;
                int version = typing?.ContentVersion ?? -1;
                int length = typing?.Characters.Length ?? 0;
                int waiting = ChatView()?._waitingChatItem?._textQueue.Count ?? 0;
                // Counts this thread's allocations only, so what the server allocates on other
                // threads stays out.
                long before = GC.GetAllocatedBytesForCurrentThread();
                long s = Stopwatch.GetTimestamp();
                world.Step(1 / 60.0);
                cpu.Add(Stopwatch.GetElapsedTime(s).TotalMilliseconds);
                bytes.Add(GC.GetAllocatedBytesForCurrentThread() - before);
                if (typing is not null && typing.ContentVersion != version && typing.Characters.Length > 1)
                {
                    typingBytes.Add(bytes[^1]);
                    // What was typed in this step plus what is still queued exceeds the earlier
                    // queue only if something was added. With 10 waiting, 2 typed and 8 left, 10
                    // is not above 10, so the frame only typed; with 13 left, 15 is, so a piece
                    // came in.
                    int queued = ChatView()!._waitingChatItem!._textQueue.Count;
                    (queued + (typing.Characters.Length - length) > waiting ? pieceBytes : onlyTypingBytes).Add(bytes[^1]);
                }
                // Thirty received frames in a row end the loop, which leaves room for the last
                // characters to type out; any other state sets the count back to zero.
                quietFrames = question.MessageState == MessageState.Received ? quietFrames + 1 : 0;
                // The sleep lies outside both measurements and gives the server, which streams in
                // real time, time to send.
                Thread.Sleep(16);
            }

            // every screen left behind by the navigation above would still be drawn under the chat
            Console.WriteLine($"screens open while typing: {GameEntry.UI.GetUIGroup("Default")!.UIFormCount}");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"200 stored messages: the chat screen opened in {openMs:0.0} ms ({frames} frames); scrolling, longest frame {longest:0.00} ms (first scroll of the run {firstPass:0.00} ms)"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"reply ({question.MessageState}) typing, {cpu.Count} frames: CPU per frame median {Median(cpu):0.000} ms, p99 {Percentile(cpu, 0.99):0.000} ms; allocated per frame median {MedianL(bytes)} B, mean {bytes.Average():0} B"));
            if (typingBytes.Count > 0)
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"frames that typed ({typingBytes.Count}): allocated median {MedianL(typingBytes)} B, mean {typingBytes.Average():0} B, max {typingBytes.Max()} B; {Figures(onlyTypingBytes, "only typing")}; {Figures(pieceBytes, "also taking in a piece")}"));
            }
        }
        finally
        {
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            DataFolder.ClearOverride();
        }
    }

    private static string Figures(List<long> v, string what)
        => v.Count == 0 ? what + ": none" : string.Create(CultureInfo.InvariantCulture, $"{what} ({v.Count}): median {MedianL(v)} B, mean {v.Average():0} B, max {v.Max()} B");

    /// <summary>
    /// Looks the screen up on each call, since navigation can close one view and open another; null
    /// when the group, or a chat view in it, is missing.
    /// </summary>
    private static DramaChatView? ChatView()
    {
        var forms = GameEntry.UI.GetUIGroup("Default")?.GetAllUIForms();
        return forms?.Select(f => f.Logic).OfType<DramaChatView>().FirstOrDefault();
    }

    private static void Store(MessageInfo m)
    {
        m.MsgId = ConversationStore.NewMsgId();
        GameEntry.Chat.SaveMessageData(m);
    }

    /// <summary>
    /// Steps without sleeping until the condition holds and returns the number of steps, 0 if it
    /// held at once. The 20 s limit is real time, not game time.
    /// </summary>
    private static int Until(World world, Func<bool> condition, string what)
    {
        var deadline = Stopwatch.StartNew();
        int frames = 0;
        while (!condition())
        {
            if (deadline.Elapsed > TimeSpan.FromSeconds(20))
            {
                throw new TimeoutException("timed out waiting for " + what);
            }

            world.Step(1 / 60.0);
            frames++;
        }

        return frames;
    }

    private static double Median(List<double> v) => Percentile(v, 0.5);

    /// <summary>
    /// Picks a value from the sorted list, without interpolation: of 150 frames, p 0.99 takes index
    /// 148, and of 4 values, p 0.5 takes index 2, the upper middle. Min keeps p = 1 on the last
    /// index; the list must not be empty.
    /// </summary>
    private static double Percentile(List<double> v, double p)
    {
        var s = v.OrderBy(x => x).ToArray();
        return s[Math.Min(s.Length - 1, (int)(p * s.Length))];
    }

    private static long MedianL(List<long> v) => v.OrderBy(x => x).ElementAt(v.Count / 2);

    private sealed class CountingBackend : IRenderBackend
    {
        public void Render(RenderCommandList commands)
        {
        }
    }
}
