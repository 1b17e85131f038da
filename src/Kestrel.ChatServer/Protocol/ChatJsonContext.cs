using System.Text.Json.Serialization;

namespace Kestrel.ChatServer.Protocol;

[JsonSerializable(typeof(ChatEnvelope))]
[JsonSourceGenerationOptions(AllowTrailingCommas = false, ReadCommentHandling = System.Text.Json.JsonCommentHandling.Disallow)]
internal sealed partial class ChatJsonContext : JsonSerializerContext
{
}
