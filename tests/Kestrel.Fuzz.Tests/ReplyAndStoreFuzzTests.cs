/*
 * Feeds damaged JSON to the readers of chat replies, stored records, the world time and ad
 * information, and checks which exceptions come out. A fuzz test takes a valid sample, lets
 * Mutator.Text damage it by seed and runs the reader inside FuzzRun.Check; an exception that the
 * property does not catch fails the test. Stored records must also reach a stable written form,
 * and ad information must not throw at all.
 */
using System.Text.Json;
using FsCheck.Fluent;
using Kestrel.Ad;
using Kestrel.Base;
using Kestrel.GamePlay;
using Kestrel.User;
using Kestrel.Util;

namespace Kestrel.Fuzz.Tests;

/// <summary>
/// JSON the game reads from outside: reply items, stored settings records, the world-time reply and the ad
/// information. Each may fail only the way its caller catches.
/// </summary>
public class ReplyAndStoreFuzzTests
{
    private const string JsonSpecials = "{}[]\",:\\0123456789-.eEtrufalsn \u0000\uFFFF灯";

    [Fact]
    public void Reply_items_read_or_fail_with_JsonException()
    {
        const string item = "{\"result\":0,\"message\":\"ok\",\"data\":{\"content\":\"I was upstairs.\",\"created\":1700000000}}";
        FuzzRun.Check(FuzzRun.Seeds.Select(s => Mutator.Text(item, s, JsonSpecials)), text =>
        {
            try
            {
                // The result is dropped because only the kind of failure matters here; the text
                // "null", for example, reads as null and passes.
                JsonSerializer.Deserialize<ChatData>(text);
            }
            catch (JsonException)
            {
            }
        }, cases: 3000);
    }

    public static TheoryData<Type, string> StoredRecords => new()
    {
        { typeof(MessageData), "{\"MsgId\":\"m1\",\"SenderId\":1,\"Sender\":\"Detective\",\"ReceiverId\":2,\"Receiver\":\"灯塔\",\"SendTime\":1700000000,\"Content\":\"Where?\",\"State\":3,\"IsSent\":true}" },
        { typeof(MessageInfo), "{\"MsgId\":\"m1\",\"SenderId\":2,\"Sender\":\"a\",\"ReceiverId\":1,\"Receiver\":\"b\",\"Content\":\"x\",\"MessageState\":2,\"IsSent\":false}" },
        { typeof(List<string>), "[\"m1\",\"m2\",null]" },
        { typeof(UserInfo), "{\"FirstPlayDate\":1700000000}" },
    };

    [Theory]
    [MemberData(nameof(StoredRecords))]
    public void Stored_records_read_or_fail_with_JsonException_and_what_reads_writes_back_stably(Type type, string json)
    {
        var helper = new JsonSettingHelper();
        // The undamaged sample has to read first; otherwise the run below could pass by refusing
        // everything.
        Assert.NotNull(helper.ToObject(type, json));
        FuzzRun.Check(FuzzRun.Seeds.Select(s => Mutator.Text(json, s, JsonSpecials)), text =>
        {
            object? value;
            try
            {
                value = helper.ToObject(type, text);
            }
            catch (JsonException)
            {
                return;
            }

            // The first writing is compared with the second, not with the damaged text, whose
            // spacing or unknown members need not survive reading. This stands outside the try, so
            // text the helper wrote itself must read back without an exception.
            var written = helper.ToJson(value);
            Assert.Equal(written, helper.ToJson(helper.ToObject(type, written)));
        });
    }

    [Fact]
    public void World_time_replies_give_a_time_or_the_errors_the_fetch_catches()
    {
        const string reply = "{\"abbreviation\":\"CEST\",\"datetime\":\"2024-05-01T12:34:56.789012+02:00\",\"unixtime\":1714559696}";
        // T and + are added so that edits also produce the separators of the timestamp.
        FuzzRun.Check(FuzzRun.Seeds.Select(s => Mutator.Text(reply, s, JsonSpecials + "T:+")), text =>
        {
            try
            {
                var data = JsonSerializer.Deserialize<TimeData>(text);
                // A null record or a missing datetime becomes an empty string, so the parser has
                // to deal with it and no NullReferenceException arises here.
                var time = TimeComponent.ParseDateTime(data?.datetime ?? string.Empty);
                Assert.InRange(time.Year, 1, 9999);
            }
            catch (Exception e) when (e is JsonException or FormatException)
            {
            }
        }, cases: 3000);
    }

    [Fact]
    public void Ad_information_never_throws_and_never_reports_a_revenue_that_is_not_a_number()
    {
        const string info = "{\"adUnitId\":\"sim-rewarded-1\",\"adSourceName\":\"SimNet\",\"ecpm\":\"12.5\"}";
        // This switch is static and outlives the test, so the finally block sets it back to true
        // even when the property fails.
        Kestrel.Engine.Debug.Enabled = false;
        try
        {
            // The seed travels with its text because its parity picks the mode: seed 4 reads the
            // revenue only, seed 7 reads everything. A replayed seed therefore repeats the mode
            // too. The extra letters let edits spell parts of NaN and Infinity.
            FuzzRun.Check(FuzzRun.Seeds.Select(s => (s, Mutator.Text(info, s, JsonSpecials + "NaInfity"))), c =>
            {
                var ad = new AdInfo();
                TradPlusAdManager.ParseAdInfo(c.Item2, ad, revenueOnly: c.s % 2 == 0);
                Assert.True(double.IsFinite(ad.Revenue), $"revenue {ad.Revenue}");
            }, cases: 3000);
        }
        finally
        {
            Kestrel.Engine.Debug.Enabled = true;
        }
    }

    /// <summary>
    /// 1e400 looks like an ordinary number but exceeds the largest double, about 1.8e308, and .NET
    /// parses it to infinity. Checking for the words alone would let it through.
    /// </summary>
    [Theory]
    [InlineData("{\"ecpm\":\"NaN\"}")]
    [InlineData("{\"ecpm\":\"Infinity\"}")]
    [InlineData("{\"ecpm\":\"-Infinity\"}")]
    [InlineData("{\"ecpm\":\"1e400\"}")]
    public void Ad_revenue_that_is_not_a_finite_number_is_not_reported(string text)
    {
        var ad = new AdInfo();
        TradPlusAdManager.ParseAdInfo(text, ad, revenueOnly: true);
        // A rejected revenue must leave the currency unset as well, so no currency appears without
        // an amount.
        Assert.Equal(0, ad.Revenue);
        Assert.Null(ad.CurrencyType);
    }
}
