/*
 * Starts the chat server inside the test process and pins what it needs to come up and what it
 * reports when it cannot. A start takes its cipher pair from the options, the environment or a
 * global table, and its knowledge must pass checks. The helpers build a binary table from the
 * bottom up: Write7Bit serves WriteText, Row and Frame, and WriteGlobalTable saves the result in a
 * temporary folder. Tests adjust TestServer.Options, start a host and ask through TestChatClient,
 * while failed starts are judged by their InvalidOperationException message. Environment variables
 * are shared by the whole process, so Dispose clears them.
 */
using System.Text;
using Kestrel.ChatServer.Hosting;
using Microsoft.Extensions.Logging;

namespace Kestrel.ChatServer.Tests;

public sealed class StartupTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for every test case, so tables written by one case are not seen
    /// by another.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("chat-server-").FullName;

    public void Dispose()
    {
        // Setting null removes the variable. Without this, the pair set by the environment test
        // would outlive it and override the table in later starts.
        Environment.SetEnvironmentVariable(CipherKeySource.KeyVariable, null);
        Environment.SetEnvironmentVariable(CipherKeySource.IvVariable, null);
        Directory.Delete(_dir, true);
    }

    /// <summary>A global table as the content build writes it: framed rows, the row with Id 1 carrying Code.</summary>
    private string WriteGlobalTable(string key, string iv)
    {
        // Key and IV travel as one Base64 text joined by four asterisks, so "kestrel1" and
        // "iv-12345" are encoded as "kestrel1****iv-12345".
        var code = Convert.ToBase64String(Encoding.UTF8.GetBytes(key + "****" + iv));
        var table = new List<byte>();
        // Row 2 goes first with a well-formed but different pair, so a reader that took the first
        // row instead of looking for Id 1 would get a key the client does not use.
        table.AddRange(Frame(Row(2, Convert.ToBase64String("zzzzzzzz****yyyyyyyy"u8.ToArray()), "{}")));
        table.AddRange(Frame(Row(1, code, "{a,{b,c}}")));
        var path = Path.Combine(_dir, "GlobalConfig.bytes");
        File.WriteAllBytes(path, table.ToArray());
        return path;
    }

    /// <summary>
    /// A row is the id as a 7-bit integer followed by two length-prefixed texts. The order matters
    /// because nothing in the bytes names the fields.
    /// </summary>
    private static byte[] Row(int id, string code, string sp)
    {
        var row = new List<byte>();
        Write7Bit(row, id);
        WriteText(row, code);
        WriteText(row, sp);
        return row.ToArray();
    }

    /// <summary>
    /// Puts the row's byte length in front of it, which lets a reader step from one row to the
    /// next.
    /// </summary>
    private static byte[] Frame(byte[] row)
    {
        var framed = new List<byte>();
        Write7Bit(framed, row.Length);
        framed.AddRange(row);
        return framed.ToArray();
    }

    private static void WriteText(List<byte> to, string text)
    {
        // The prefix counts UTF-8 bytes, not characters, so the text has to be encoded before its
        // length is written.
        var bytes = Encoding.UTF8.GetBytes(text);
        Write7Bit(to, bytes.Length);
        to.AddRange(bytes);
    }

    /// <summary>
    /// Writes seven bits per byte, lowest group first, with the high bit set on all but the last
    /// byte. For 300 the loop adds 0xAC and leaves 2, which is written as 0x02; values below 128
    /// take a single byte.
    /// </summary>
    private static void Write7Bit(List<byte> to, int value)
    {
        // The unsigned cast makes the right shift fill with zeros, so the loop ends for a negative
        // value too, after five bytes in all.
        var v = (uint)value;
        while (v >= 0x80)
        {
            to.Add((byte)(v | 0x80));
            v >>= 7;
        }

        to.Add((byte)v);
    }

    /// <summary>
    /// The client encrypts with the TestCipher pair, so a correct answer shows that the server took
    /// that pair from the file.
    /// </summary>
    [Fact]
    public async Task The_key_comes_from_row_1_of_the_global_table()
    {
        var path = WriteGlobalTable(TestCipher.Key, TestCipher.Iv);
        await using var host = await ChatServerHost.StartAsync(TestServer.Options(o =>
        {
            // TestServer.Options fills in a key and IV; both are cleared so that the table is the
            // source under test.
            o.Key = null;
            o.Iv = null;
            o.GlobalTablePath = path;
        }));
        using var client = new TestChatClient(host.Host);

        var reply = await client.AskAsync(7, 3, "Where were you?");

        Assert.Equal(0, reply.Items[0].Result);
        Assert.StartsWith("I was at the Anchor tavern", reply.Text);
    }

    /// <summary>
    /// The table holds a valid pair that differs from the one in the environment, so whichever pair
    /// the server accepts shows which source won.
    /// </summary>
    [Fact]
    public async Task The_environment_overrides_the_table()
    {
        var path = WriteGlobalTable("tablekey", "tableiv1");
        Environment.SetEnvironmentVariable(CipherKeySource.KeyVariable, TestCipher.Key);
        Environment.SetEnvironmentVariable(CipherKeySource.IvVariable, TestCipher.Iv);
        await using var host = await ChatServerHost.StartAsync(TestServer.Options(o =>
        {
            o.Key = null;
            o.Iv = null;
            o.GlobalTablePath = path;
        }));
        using var client = new TestChatClient(host.Host);

        Assert.Equal(System.Net.HttpStatusCode.OK, (await client.AskAsync(7, 3, "Where?")).Status);
        // The same question under the table's pair must be refused, which proves the environment
        // replaces the table and is not merely tried as well.
        var withTableKey = await client.PostAsync(TestCipher.Encrypt(TestChatClient.Envelope(7, 3, "Where?"), "tablekey", "tableiv1"));
        Assert.Equal(System.Net.HttpStatusCode.BadRequest, withTableKey.Status);
    }

    /// <summary>
    /// Columns are the reason shown on failure, the key, the table file name and a fragment of the
    /// expected message. A null key sends the start to the table; a null table leaves it with no
    /// source at all.
    /// </summary>
    public static TheoryData<string, string?, string?, string> Unstartable => new()
    {
        { "no table", null, null, "No chat cipher key" },
        { "missing table file", null, "missing.bytes", "does not exist" },
        { "short key", "short", "iv-12345", "8 UTF-8 bytes" },
        { "weak key", "\u0001\u0001\u0001\u0001\u0001\u0001\u0001\u0001", "iv-12345", "weak" },
    };

    [Theory]
    [MemberData(nameof(Unstartable))]
    public async Task Without_a_usable_key_the_server_refuses_to_start_and_says_why(string why, string? key, string? table, string message)
    {
        var e = await Assert.ThrowsAsync<InvalidOperationException>(() => ChatServerHost.StartAsync(TestServer.Options(o =>
        {
            o.Key = key;
            // A key gets a valid eight-byte IV, so the key is the only thing wrong in those cases.
            // Without a key the IV is null too, so no half pair is reported instead.
            o.Iv = key is null ? null : "iv-12345";
            o.GlobalTablePath = table is null ? null : Path.Combine(_dir, table);
        })));
        Assert.True(e.Message.Contains(message, StringComparison.OrdinalIgnoreCase), $"{why}: {e.Message}");
        if (key is not null)
        {
            // The refusal may describe the key's fault but must not repeat its value, since such
            // messages end up in logs and consoles.
            Assert.DoesNotContain(key, e.Message, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// Each case breaks one path and leaves the other setting as TestServer.Options made it, so the
    /// message can only concern the path under test.
    /// </summary>
    [Theory]
    [InlineData("global table", "nowhere/GlobalConfig.bytes", null)]
    [InlineData("knowledge", null, "nowhere/ChatKnowledge")]
    public async Task A_relative_path_found_nowhere_refuses_naming_where_it_looked(string why, string? table, string? knowledge)
    {
        var e = await Assert.ThrowsAsync<InvalidOperationException>(() => ChatServerHost.StartAsync(TestServer.Options(o =>
        {
            if (table is not null)
            {
                (o.Key, o.Iv, o.GlobalTablePath) = (null, null, table);
            }

            // Knowledge set as an object is cleared so that the path is what the server has to
            // resolve.
            if (knowledge is not null)
            {
                (o.Knowledge, o.KnowledgePath) = (null, knowledge);
            }
        })));

        // the embedded host's content root is the program's folder, so the two places are it and its packaged assets
        var path = (table ?? knowledge)!;
        // The quotes are part of the expected text, so the full path must appear exactly and not
        // just as the beginning of a longer one.
        Assert.Contains($"'{Path.GetFullPath(path, AppContext.BaseDirectory)}'", e.Message, StringComparison.Ordinal);
        Assert.True(e.Message.Contains($"'{Path.GetFullPath(path, Path.Combine(AppContext.BaseDirectory, "assets"))}'", StringComparison.Ordinal),
            $"{why}: {e.Message}");
    }

    [Fact]
    public async Task Knowledge_that_breaks_its_rules_refuses_to_start()
    {
        // Parse accepts this text, so the faults surface only at start: culprit 5 is not among the
        // suspects, topic 'a' has no Chinese answer, and a deflection hints at the absent topic
        // 'nope'.
        var bad = Kestrel.ChatServer.Knowledge.CaseKnowledge.Parse(
            """{"cases":[{"id":1,"culprit":5,"suspects":[{"roleId":1,"topics":[{"id":"a","triggers":{"en":["x"]},"answers":{"en":["y"]}}],"deflections":[{"text":{"en":"n"},"hint":"nope"}]}]}]}""");

        var e = await Assert.ThrowsAsync<InvalidOperationException>(() =>
            ChatServerHost.StartAsync(TestServer.Options(o => o.Knowledge = bad)));

        // All three faults are expected in one message, so the check must collect problems and not
        // stop at the first.
        Assert.Contains("culprit 5", e.Message);
        Assert.Contains("lacks an answer", e.Message);
        Assert.Contains("missing topic 'nope'", e.Message);
    }

    [Fact]
    public async Task One_log_line_per_request_and_none_carries_a_secret_or_the_conversation()
    {
        var sink = new ListLoggerProvider();
        // The inner block disposes the host before the lines are read, so the requests and the
        // shutdown are over when the log is examined.
        await using (var host = await ChatServerHost.StartAsync(TestServer.Options(), default, l => l.AddProvider(sink)))
        {
            using var client = new TestChatClient(host.Host);
            await client.AskAsync(7, 1, "Where were you that night?", context: ["玩家:hello", "Clara Moss:hi"]);
            await client.PostAsync("not base64 !!");
            await client.AskAsync(99, 1, "Where?");
        }

        // Filters out the host's own messages. The calls were awaited one after another, so the
        // lines are expected in request order: answered, not Base64, unknown case 99.
        var lines = sink.Lines.Where(l => l.StartsWith("chat ")).ToList();
        Assert.Equal(3, lines.Count);
        Assert.Matches(@"case=7 suspect=1 brain=embedded status=200 result=0 .* first=\d+\.\dms total=\d+\.\dms", lines[0]);
        Assert.Contains("status=400", lines[1]);
        Assert.Contains("body is not Base64", lines[1]);
        Assert.Contains("case=99", lines[2]);
        Assert.Contains("result=1", lines[2]);
        var all = string.Join("\n", sink.Lines);
        // Covers the cipher pair, question text, a word looked for from the reply, a context line
        // and the default device id. The search runs over all captured lines, not just those
        // starting with "chat ".
        foreach (var secret in new[] { TestCipher.Key, TestCipher.Iv, "Where were you", "cottage", "hello", "device-1" })
        {
            Assert.DoesNotContain(secret, all);
        }
    }
    /// <summary>
    /// Binding comes before starting, so the address is known early and a client can already send
    /// to it.
    /// </summary>
    [Fact]
    public async Task A_question_asked_on_the_taken_port_before_the_server_is_up_waits_and_is_answered()
    {
        var socket = ChatServerHost.BindLoopback();
        string host = socket.LocalEndPoint!.ToString()!;
        using var client = new TestChatClient(host);

        var early = client.AskAsync(7, 1, "Where were you that night?");
        // The pause gives the request time to reach the port; completing during it would mean that
        // something other than the server had answered.
        await Task.Delay(300);
        Assert.False(early.IsCompleted, "nothing should answer before the server is started");

        await using var server = await ChatServerHost.StartAsync(TestServer.Options(), socket);
        // Handing over the bound socket must keep its port, otherwise the waiting question would
        // never reach this server.
        Assert.Equal(host, server.Host);
        var reply = await early.WaitAsync(TimeSpan.FromSeconds(20));

        Assert.Equal(System.Net.HttpStatusCode.OK, reply.Status);
        Assert.Equal(0, reply.Items[0].Result);
        Assert.NotEmpty(string.Concat(reply.Items.Select(i => i.Content)));
    }

    /// <summary>
    /// A failed start does not close the socket it was given. The caller still owns it, and the
    /// early question stays pending until the caller disposes it.
    /// </summary>
    [Fact]
    public async Task A_start_that_fails_on_the_taken_port_leaves_the_socket_to_be_closed_and_the_waiting_question_is_refused()
    {
        var socket = ChatServerHost.BindLoopback();
        using var client = new TestChatClient(socket.LocalEndPoint!.ToString()!);
        var early = client.AskAsync(7, 1, "Where were you that night?");
        await Task.Delay(100);

        await Assert.ThrowsAsync<InvalidOperationException>(() => ChatServerHost.StartAsync(TestServer.Options(o =>
        {
            o.Key = null;
            o.Iv = null;
            o.GlobalTablePath = Path.Combine(_dir, "missing.bytes");
        }), socket));
        socket.Dispose();

        // Only a connection failure passes. If the question hung, a timeout or cancellation
        // exception would surface instead and fail the test.
        await Assert.ThrowsAsync<HttpRequestException>(() => early.WaitAsync(TimeSpan.FromSeconds(20)));
    }
}
