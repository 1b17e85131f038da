/*
 * Wraps the configuration values so that they serialise under "entries".
 */
using System.Text.Json.Serialization;

namespace Kestrel.ChatServer.Development;

public sealed record RemoteConfigReply([property: JsonPropertyName("entries")] Dictionary<string, string> Entries);
