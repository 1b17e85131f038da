/*
 * Pins the JSON form of chat messages, which has to stay readable for conversations already
 * stored. The tests cover the names and order of the keys, the defaults for absent members, and
 * the numbers behind MessageState.
 */
using System.Text.Json;
using Kestrel.Framework;
using Kestrel.GamePlay;

namespace Kestrel.Game.Tests.chat;

public sealed class MessageRecordTests
{
    [Fact]
    public void A_stored_message_has_its_keys_in_order_and_the_state_as_a_number()
    {
        var data = new MessageData
        {
            MsgId = "0b5c2f0e-6f5a-4c1e-9d6b-2f3a4b5c6d7e",
            SenderId = 3,
            Sender = "Detective",
            ReceiverId = 2,
            Receiver = "Butler",
            SendTime = 1700000000,
            Content = "Where were you?",
            State = (int)MessageState.Sending,
            IsSent = true,
        };

        string json = FrameworkJson.ToJson(data);
        using var doc = JsonDocument.Parse(json);
        // Compares names in document order, so renaming, adding or moving a serialized member
        // fails here.
        Assert.Equal(
            new[] { "MsgId", "SenderId", "Sender", "ReceiverId", "Receiver", "SendTime", "Content", "State", "IsSent" },
            doc.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Equal(JsonValueKind.Number, doc.RootElement.GetProperty("State").ValueKind);
        Assert.Equal(1, doc.RootElement.GetProperty("State").GetInt32());

        var back = FrameworkJson.ToObject<MessageData>(json)!;
        // Strict equivalence compares all public members both ways, so a value lost in the round
        // trip is noticed.
        Assert.Equivalent(data, back, strict: true);
    }

    [Fact]
    public void Members_missing_from_a_stored_message_keep_their_defaults()
    {
        // Only two members are given. The others must keep what the new object starts with, so
        // Content is an empty string and not null.
        var data = FrameworkJson.ToObject<MessageData>("""{"MsgId":"m","State":3}""")!;
        Assert.Equal("m", data.MsgId);
        Assert.Equal(3, data.State);
        Assert.Equal(string.Empty, data.Content);
        Assert.False(data.IsSent);
    }

    /// <summary>
    /// Stored records hold these numbers, so inserting a state in the middle would change the
    /// meaning of old messages: a stored 3 has to stay Received.
    /// </summary>
    [Theory]
    [InlineData(MessageState.None, 0)]
    [InlineData(MessageState.Sending, 1)]
    [InlineData(MessageState.Sent, 2)]
    [InlineData(MessageState.Received, 3)]
    [InlineData(MessageState.Failed, 4)]
    public void Message_states_keep_their_stored_numbers(MessageState state, int number)
    {
        Assert.Equal(number, (int)state);
        // MessageInfo carries the enum itself, where MessageData holds an int, so this round trip
        // covers the enum's own serialization.
        var info = FrameworkJson.ToObject<MessageInfo>(FrameworkJson.ToJson(new MessageInfo { MessageState = state }))!;
        Assert.Equal(state, info.MessageState);
    }
}
