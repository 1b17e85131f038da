using System.Text.Json.Serialization;
using Kestrel.Util;

namespace Kestrel.ChatServer.Hosting;

/// <summary>The request envelope the server reads, without reflection.</summary>
[JsonSerializable(typeof(MessageRequestDTO<ChatMessageRequestDTO>))]
[JsonSourceGenerationOptions(AllowTrailingCommas = false, ReadCommentHandling = System.Text.Json.JsonCommentHandling.Disallow)]
internal sealed partial class ChatJsonContext : JsonSerializerContext
{
}
