/*
 * Carries the version text that "/version" sends back as JSON.
 */
namespace Kestrel.ChatServer.Development;

public sealed record VersionReply(string Version);
