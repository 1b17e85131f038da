/*
 * Feeds the same bytes to ChatEnvelopeReader.TryRead and to the System.Text.Json deserializer and
 * requires the same outcome from both. Inputs come from a hand-written list, from bytes that are
 * not valid UTF-8 and from seeded random damage to a good envelope. They all end in AssertSame,
 * where the deserializer is the reference, so no test states whether a body should be taken. The
 * generated EnvelopeJson context at the end supplies the type information for the reference side.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Kestrel.ChatServer.Hosting;
using Kestrel.Util;

namespace Kestrel.ChatServer.Tests;

/// <summary>
/// The envelope reader against the deserializer it stands in for: the same bodies taken, the same refused, and the
/// same values read from those taken.
/// </summary>
public sealed class ChatEnvelopeReaderTests
{
    /// <summary>
    /// A property name with its object but without outer braces, like Data below, so that rows can
    /// reorder, repeat or drop the parts by joining strings.
    /// </summary>
    private const string Client = "\"client\":{\"gameCode\":\"g\",\"versionName\":\"1.0\",\"versionCode\":10,\"deviceId\":\"dev-1\",\"os\":\"android\"}";
    private const string Data = "\"data\":{\"levelId\":7,\"player\":\"Detective\",\"role\":\"Clara\",\"roleId\":1,\"content\":\"Where?\",\"language\":\"English\",\"context\":[\"玩家:hi\",\"Clara:m-maybe\"]}";
    private const string Whole = "{" + Client + "," + Data + ",\"timestamp\":1700000000000}";

    /// <summary>
    /// Rows carry no expected outcome, because the deserializer decides it at run time. To cover
    /// another shape, adding its body here is enough.
    /// </summary>
    public static TheoryData<string> Envelopes => new()
    {
        Whole,
        "{" + Data + "," + Client + "}",
        "  \n{" + Client + "," + Data + "}\r\n ",
        // unknown names of any shape are skipped, nested or not
        "{\"extra\":[1,{\"a\":null}],\"client\":{\"deviceId\":\"d\",\"more\":{\"x\":[true]}},\"data\":{\"content\":\"q\",\"x\":1.5e3}}",
        // the names as written: another case is another name
        "{\"Client\":{\"deviceId\":\"d\"}," + Data + "}",
        "{" + Client + ",\"data\":{\"Content\":\"q\",\"content\":\"real\"}}",
        // escaped names and texts
        "{\"\\u0063lient\":{\"device\\u0049d\":\"d\\u00e9v\"},\"data\":{\"content\":\"a\\nb \\\"c\\\" \\ud83d\\ude00\"}}",
        // the last of a repeated name
        "{" + Client + ",\"client\":{\"os\":\"ios\"}," + Data + "}",
        "{" + Client + "," + Data + ",\"data\":{\"levelId\":3,\"content\":\"second\"}}",
        "{" + Client + ",\"client\":null," + Data + "}",
        // nulls where a text or a list may be null
        "{\"client\":{\"deviceId\":null,\"os\":null},\"data\":{\"content\":null,\"language\":null,\"context\":null,\"player\":null}}",
        "{" + Client + ",\"data\":{\"content\":\"q\",\"context\":[null,\"x\"]}}",
        "{" + Client + ",\"data\":{\"content\":\"q\",\"context\":[]}}",
        // missing parts
        "{" + Client + "}",
        "{" + Data + "}",
        "{}",
        "null",
        "[]",
        "\"text\"",
        "",
        "{" + Client + ",\"data\":null}",
        // wrong types
        "{" + Client + ",\"data\":{\"levelId\":\"7\"}}",
        "{" + Client + ",\"data\":{\"levelId\":7.0}}",
        "{" + Client + ",\"data\":{\"levelId\":null}}",
        "{" + Client + ",\"data\":{\"levelId\":2147483648}}",
        "{" + Client + ",\"data\":{\"levelId\":-2147483648}}",
        "{" + Client + ",\"data\":{\"content\":5}}",
        "{" + Client + ",\"data\":{\"player\":true}}",
        "{" + Client + ",\"data\":{\"context\":\"line\"}}",
        "{" + Client + ",\"data\":{\"context\":[1]}}",
        "{" + Client + ",\"data\":{\"context\":[[\"x\"]]}}",
        "{\"client\":[]," + Data + "}",
        "{\"client\":{\"versionCode\":\"10\"}," + Data + "}",
        "{\"client\":{\"gameCode\":{}}," + Data + "}",
        "{" + Client + "," + Data + ",\"timestamp\":\"now\"}",
        "{" + Client + "," + Data + ",\"timestamp\":null}",
        "{" + Client + "," + Data + ",\"timestamp\":1e3}",
        // not JSON, or more than one value
        "{" + Client + "," + Data + "}}",
        "{" + Client + "," + Data + "} {}",
        "{" + Client + "," + Data + ",}",
        "{" + Client + "," + Data + "/* note */}",
        "{" + Client + "," + Data,
        "{'client':{}}",
        "\uFEFF" + Whole,
    };

    [Theory]
    [MemberData(nameof(Envelopes))]
    public void Reads_as_the_deserializer_does(string json) => AssertSame(Encoding.UTF8.GetBytes(json));

    [Fact]
    public void Texts_that_are_not_UTF_8_are_refused_wherever_they_are()
    {
        // TryRead hands back deviceId but neither gameCode nor os, so bad bytes are tried both in
        // what the caller receives and in what the reader only passes over.
        foreach (var name in new[] { "gameCode", "os", "deviceId" })
        {
            var json = Encoding.UTF8.GetBytes("{\"client\":{\"" + name + "\":\"ab\"}," + Data + "}");
            // "ab" becomes a lone continuation byte and a truncated lead byte
            var at = Array.IndexOf(json, (byte)'a', Array.IndexOf(json, (byte)':'));
            json[at] = 0x80;
            json[at + 1] = 0xC3;
            AssertSame(json);
        }

        // These bytes are plain ASCII and valid UTF-8. The trouble is in the escape: a high
        // surrogate with no low one after it stands for no character.
        AssertSame(Encoding.UTF8.GetBytes("{\"client\":{\"os\":\"\\ud800\"}," + Data + "}"));
    }

    [Fact]
    public void Damaged_envelopes_read_as_the_deserializer_reads_them()
    {
        var origin = Encoding.UTF8.GetBytes(Whole);
        // Taken as bytes, not characters: the last character gives three separate bytes, and
        // inserting just one of them usually breaks the UTF-8 as well as the JSON.
        var specials = "{}[]\",:\\0123456789-.eEtrufalsnu \u0000灯"u8.ToArray();
        // The fixed seed makes a failure repeatable. Adding, removing or reordering calls to
        // random changes every body after that point.
        var random = new Random(20240611);
        var taken = 0;
        for (var i = 0; i < 4000; i++)
        {
            var bytes = origin.ToList();
            // The upper bound is exclusive, so a body gets one to three edits. The count check
            // stops the loop if the edits have emptied the list, where no position is left to
            // edit.
            for (var edits = random.Next(1, 4); edits > 0 && bytes.Count > 0; edits--)
            {
                var at = random.Next(bytes.Count);
                switch (random.Next(4))
                {
                    case 0:
                        bytes.RemoveAt(at);
                        break;
                    case 1:
                        bytes.Insert(at, specials[random.Next(specials.Length)]);
                        break;
                    case 2:
                        bytes[at] = specials[random.Next(specials.Length)];
                        break;
                    default:
                        // a run repeated, which repeats names and values
                        var length = Math.Min(random.Next(1, 40), bytes.Count - at);
                        // GetRange copies the run before it is inserted, so the list is not read
                        // while it changes. A run is 1 to 39 bytes, cut short at the end of the
                        // body.
                        bytes.InsertRange(at, bytes.GetRange(at, length));
                        break;
                }
            }

            // A mismatch fails inside AssertSame; its result is used here only to count how many
            // damaged bodies were still accepted.
            taken += AssertSame(bytes.ToArray()) ? 1 : 0;
        }

        // the damage both took and refused, so both sides of the comparison were tried
        Assert.InRange(taken, 200, 3800);
    }

    /// <summary>True when both took the envelope.</summary>
    private static bool AssertSame(byte[] json)
    {
        MessageRequestDTO<ChatMessageRequestDTO>? expected;
        // Only a JsonException counts as a refusal. Any other exception from the deserializer goes
        // through and fails the test.
        try
        {
            expected = JsonSerializer.Deserialize(json, EnvelopeJson.Default.MessageRequestDTOChatMessageRequestDTO);
        }
        catch (JsonException)
        {
            expected = null;
        }

        var text = Encoding.UTF8.GetString(json);
        var took = ChatEnvelopeReader.TryRead(json, out var data, out var deviceId);
        // Bodies such as {} or null deserialize without an exception but lack a client or data
        // object, and the reader must refuse those as well. Taken therefore means parsed with both
        // parts present.
        if (expected?.Client is not { } client || expected.Data is not { } want)
        {
            Assert.False(took, $"taken, but the deserializer refuses: {text}");
            return false;
        }

        Assert.True(took, $"refused, but the deserializer takes: {text}");
        // A null deviceId does not make the envelope refused; both sides must then give null.
        // Checking for a missing id is left to whoever calls the reader.
        Assert.Equal(client.DeviceId, deviceId);
        Assert.Equal(want.LevelId, data!.LevelId);
        Assert.Equal(want.RoleId, data.RoleId);
        Assert.Equal(want.Content, data.Content);
        Assert.Equal(want.Language, data.Language);
        // Lists are compared item by item, null items included, and a missing list is not equal to
        // an empty one.
        Assert.Equal(want.Context, data.Context);
        return true;
    }
}

[JsonSerializable(typeof(MessageRequestDTO<ChatMessageRequestDTO>))]
internal sealed partial class EnvelopeJson : JsonSerializerContext
{
}
