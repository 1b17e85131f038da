using System.Diagnostics;
using Microsoft.AspNetCore.Http;

namespace Kestrel.ChatServer.Hosting;

/// <summary>What one request's log line says; filled in as the request goes through the pipeline.</summary>
internal sealed class ChatRequestRecord
{
    private static readonly object ItemKey = new();

    public long Started { get; } = Stopwatch.GetTimestamp();
    public int CaseId { get; set; }
    public int RoleId { get; set; }
    public string? DeviceId { get; set; }
    public string Brain { get; set; } = "-";
    public int Result { get; set; } = -1;
    public string? Reason { get; set; }
    public double FirstItemMs { get; set; } = -1;

    public void MarkFirstItem()
    {
        if (FirstItemMs < 0)
        {
            FirstItemMs = Stopwatch.GetElapsedTime(Started).TotalMilliseconds;
        }
    }

    public static ChatRequestRecord Attach(HttpContext context)
    {
        var record = new ChatRequestRecord();
        context.Items[ItemKey] = record;
        return record;
    }

    public static ChatRequestRecord? Of(HttpContext context) =>
        context.Items.TryGetValue(ItemKey, out var r) ? r as ChatRequestRecord : null;
}
