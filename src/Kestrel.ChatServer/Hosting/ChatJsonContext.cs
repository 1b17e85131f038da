using System.Text.Json.Serialization;
using Kestrel.Util;

namespace Kestrel.ChatServer.Hosting;

/// <summary>The wire records the server reads and writes, without reflection.</summary>
[JsonSerializable(typeof(MessageRequestDTO<ChatMessageRequestDTO>))]
[JsonSerializable(typeof(ChatData))]
[JsonSourceGenerationOptions(AllowTrailingCommas = false, ReadCommentHandling = System.Text.Json.JsonCommentHandling.Disallow)]
internal sealed partial class ChatJsonContext : JsonSerializerContext
{
}
