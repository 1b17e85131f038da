/*
 * Checks the pooled event records of the chat and drama events: how they are filled, emptied,
 * reused and told apart by id. One theory runs the same steps over the table of kinds, reading
 * each record's payload by reflection so that no kind needs its own test. The last test sends a
 * record through the event bus and shows that a handler may keep the payload but not the record,
 * which is emptied after dispatch.
 */
using System.Reflection;
using Kestrel.Engine;
using Kestrel.Framework;
using Kestrel.GamePlay;
using KS;

namespace Kestrel.Game.Tests.chat;

public sealed class GameEventRecordTests
{
    private static readonly MessageInfo s_Reply = new() { MsgId = "r", Content = "I was at home." };
    private static readonly List<string> s_Batch = new() { "{\"a\":1}", "{\"a\":2}" };

    /// <summary>Each kind with its payload values: from the pool, from the constructor, and its class-wide id.</summary>
    public static TheoryData<string, Func<GameEventArgs>, Func<GameEventArgs>, object?[]> Kinds => new()
    {
        { "OpenDrama", () => OpenDramaEventArgs.Create(3), () => new OpenDramaEventArgs(3), new object?[] { 3 } },
        { "CloseDrama", () => CloseDramaEventArgs.Create("ud"), () => new CloseDramaEventArgs("ud"), new object?[] { "ud" } },
        { "ChatSent", () => ChatSentEventArgs.Create("m-1", 3, 2), () => new ChatSentEventArgs("m-1", 3, 2), new object?[] { "m-1", 3, 2 } },
        { "ChatUpdated", () => ChatUpdatedEventArgs.Create("I was"), () => new ChatUpdatedEventArgs("I was"), new object?[] { "I was" } },
        { "ChatReceived", () => ChatReceivedEventArgs.Create(s_Reply), () => new ChatReceivedEventArgs(s_Reply), new object?[] { s_Reply } },
        { "ChatFailed", () => ChatFailedEventArgs.Create(s_Reply), () => new ChatFailedEventArgs(s_Reply), new object?[] { s_Reply } },
        { "SSEWebRequestUpdated", () => SSEWebRequestUpdatedEventArgs.Create(7, s_Batch), () => new SSEWebRequestUpdatedEventArgs(7, s_Batch), new object?[] { 7, s_Batch } },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Create_fills_a_pooled_record_and_Clear_empties_it(string kind, Func<GameEventArgs> create, Func<GameEventArgs> construct, object?[] payload)
    {
        // This record is made outside the pool and never released, so it cannot be the instance
        // the pool hands out below.
        var made = construct();
        Assert.Equal(payload, Payload(made));
        // EventId is a static field, hence the null target. The instance Id must give the same
        // number, because subscribers register by the static one.
        Assert.Equal(made.GetType().GetField("EventId")!.GetValue(null), made.Id);

        var first = create();
        Assert.Equal(payload, Payload(first));
        ReferencePool.Release(first);
        // Emptied means null for references and 0 for integers. A Clear that left an empty string
        // or an empty list instead would fail here.
        Assert.All(Payload(first), v => Assert.True(v is null or 0, $"{kind} keeps {v} after Clear"));

        var second = create();
        Assert.Same(first, second); // taken back from the pool, filled again
        Assert.Equal(payload, Payload(second));
        ReferencePool.Release(second);
    }

    [Fact]
    public void Every_kind_has_its_own_id()
    {
        // Handlers subscribe by id and cast the record to its type, so two kinds sharing a number
        // would reach each other's handlers. The list is separate from Kinds, so a new kind has to
        // be added to both.
        int[] ids =
        [
            OpenDramaEventArgs.EventId, CloseDramaEventArgs.EventId, ChatSentEventArgs.EventId, ChatUpdatedEventArgs.EventId,
            ChatReceivedEventArgs.EventId, ChatFailedEventArgs.EventId, SSEWebRequestUpdatedEventArgs.EventId,
        ];
        Assert.Equal(ids.Length, ids.Distinct().Count());
    }

    [Fact]
    public void A_handler_keeps_the_payload_after_the_bus_takes_the_record_back()
    {
        using var world = new World();
        var bus = new GameObject("Event").AddComponent<EventComponent>();
        MessageInfo? kept = null;
        ChatReceivedEventArgs? record = null;
        // Keeps both the record and its message, so that the two can be compared once the bus has
        // finished with the record.
        bus.Subscribe(ChatReceivedEventArgs.EventId, (_, e) =>
        {
            record = (ChatReceivedEventArgs)e;
            kept = record.MsgInfo;
        });

        bus.Fire(this, ChatReceivedEventArgs.Create(s_Reply));
        Assert.Null(kept); // queued until the next dispatch
        world.Step(1 / 60.0);

        Assert.Same(s_Reply, kept);
        // The record was released after dispatch and lost its reference. The message itself is
        // untouched, so a handler has to copy out what it needs while it runs.
        Assert.Null(record!.MsgInfo);
        Assert.Equal("I was at home.", kept!.Content);
    }

    /// <summary>
    /// Reads the properties the concrete type itself declares, without Id, which belongs to the
    /// kind and survives Clear. Values come in the order reflection lists them, so the expected
    /// arrays in Kinds must follow the order of the properties.
    /// </summary>
    private static object?[] Payload(GameEventArgs e)
        => e.GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
            .Where(p => p.Name != nameof(GameEventArgs.Id))
            .Select(p => p.GetValue(e))
            .ToArray();
}
