using System.Text.Json;
using System.Text.Unicode;
using Kestrel.Util;

namespace Kestrel.ChatServer.Hosting;

/// <summary>
/// Reads the chat request envelope straight off its bytes. It takes what a deserializer of
/// <see cref="MessageRequestDTO{T}"/> of <see cref="ChatMessageRequestDTO"/> takes and refuses what it refuses
/// (the names as written, the last of a repeated name, unknown names skipped, a wrong type or anything after the
/// envelope refused), but keeps only what the server uses: the deserializer's frames, the objects and the strings
/// nobody reads cost the request more than reading the body did.
/// </summary>
internal static class ChatEnvelopeReader
{
    /// <summary>
    /// The request's data and device id, or false for anything that is not a whole envelope with both a client and
    /// a data object. The data's player and role are checked but not kept.
    /// </summary>
    public static bool TryRead(ReadOnlySpan<byte> json, out ChatMessageRequestDTO? data, out string? deviceId)
    {
        data = null;
        deviceId = null;
        try
        {
            var reader = new Utf8JsonReader(json, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Disallow });
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                // a null envelope is no request either; anything else is no JSON object
                return false;
            }

            var hasClient = false;
            while (Next(ref reader))
            {
                if (reader.ValueTextEquals("client"u8))
                {
                    Read(ref reader);
                    hasClient = ReadClient(ref reader, out deviceId);
                }
                else if (reader.ValueTextEquals("data"u8))
                {
                    Read(ref reader);
                    data = ReadData(ref reader);
                }
                else if (reader.ValueTextEquals("timestamp"u8))
                {
                    Read(ref reader);
                    Long(ref reader);
                }
                else
                {
                    Skip(ref reader);
                }
            }

            // one value and nothing after it
            if (reader.Read())
            {
                return false;
            }

            if (!hasClient || data is null)
            {
                data = null;
                return false;
            }

            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            data = null;
            deviceId = null;
            return false;
        }
    }

    /// <summary>False when the client is null; its device id, which may be null, either way.</summary>
    private static bool ReadClient(ref Utf8JsonReader reader, out string? deviceId)
    {
        deviceId = null;
        if (reader.TokenType == JsonTokenType.Null)
        {
            return false;
        }

        Expect(ref reader, JsonTokenType.StartObject);
        while (Next(ref reader))
        {
            if (reader.ValueTextEquals("deviceId"u8))
            {
                Read(ref reader);
                deviceId = String(ref reader);
            }
            else if (reader.ValueTextEquals("versionCode"u8))
            {
                Read(ref reader);
                Int(ref reader);
            }
            else if (reader.ValueTextEquals("gameCode"u8) || reader.ValueTextEquals("versionName"u8) || reader.ValueTextEquals("os"u8))
            {
                Read(ref reader);
                CheckString(ref reader);
            }
            else
            {
                Skip(ref reader);
            }
        }

        return true;
    }

    private static ChatMessageRequestDTO? ReadData(ref Utf8JsonReader reader)
    {
        if (reader.TokenType == JsonTokenType.Null)
        {
            return null;
        }

        Expect(ref reader, JsonTokenType.StartObject);
        var data = new ChatMessageRequestDTO();
        while (Next(ref reader))
        {
            if (reader.ValueTextEquals("levelId"u8))
            {
                Read(ref reader);
                data.LevelId = Int(ref reader);
            }
            else if (reader.ValueTextEquals("roleId"u8))
            {
                Read(ref reader);
                data.RoleId = Int(ref reader);
            }
            else if (reader.ValueTextEquals("content"u8))
            {
                Read(ref reader);
                data.Content = String(ref reader);
            }
            else if (reader.ValueTextEquals("language"u8))
            {
                Read(ref reader);
                data.Language = String(ref reader);
            }
            else if (reader.ValueTextEquals("context"u8))
            {
                Read(ref reader);
                data.Context = Lines(ref reader);
            }
            else if (reader.ValueTextEquals("player"u8) || reader.ValueTextEquals("role"u8))
            {
                Read(ref reader);
                CheckString(ref reader);
            }
            else
            {
                Skip(ref reader);
            }
        }

        return data;
    }

    private static List<string>? Lines(ref Utf8JsonReader reader)
    {
        if (reader.TokenType == JsonTokenType.Null)
        {
            return null;
        }

        Expect(ref reader, JsonTokenType.StartArray);
        var lines = new List<string>();
        while (true)
        {
            Read(ref reader);
            if (reader.TokenType == JsonTokenType.EndArray)
            {
                return lines;
            }

            // a null line is kept, and the decoder refuses it as it would any other
            lines.Add(String(ref reader)!);
        }
    }

    /// <summary>To the next property name of the object it is in; false at the object's end.</summary>
    private static bool Next(ref Utf8JsonReader reader)
    {
        Read(ref reader);
        return reader.TokenType == JsonTokenType.PropertyName;
    }

    private static void Read(ref Utf8JsonReader reader)
    {
        if (!reader.Read())
        {
            throw new JsonException("the envelope ends early");
        }
    }

    /// <summary>Past an unknown property's value, whatever it is.</summary>
    private static void Skip(ref Utf8JsonReader reader)
    {
        Read(ref reader);
        reader.Skip();
    }

    private static void Expect(ref Utf8JsonReader reader, JsonTokenType type)
    {
        if (reader.TokenType != type)
        {
            throw new JsonException("not the envelope's shape");
        }
    }

    private static string? String(ref Utf8JsonReader reader)
    {
        if (reader.TokenType == JsonTokenType.Null)
        {
            return null;
        }

        Expect(ref reader, JsonTokenType.String);
        return reader.GetString();
    }

    /// <summary>A text the server does not keep: it must still be one, and valid, as if it were read.</summary>
    private static void CheckString(ref Utf8JsonReader reader)
    {
        if (reader.TokenType == JsonTokenType.Null)
        {
            return;
        }

        Expect(ref reader, JsonTokenType.String);
        if (reader.ValueIsEscaped)
        {
            // an escape may stand for something that is no text; rare enough to read it the long way
            _ = reader.GetString();
        }
        else if (!Utf8.IsValid(reader.ValueSpan))
        {
            throw new JsonException("not UTF-8");
        }
    }

    private static int Int(ref Utf8JsonReader reader)
    {
        Expect(ref reader, JsonTokenType.Number);
        return reader.GetInt32();
    }

    private static void Long(ref Utf8JsonReader reader)
    {
        Expect(ref reader, JsonTokenType.Number);
        _ = reader.GetInt64();
    }
}
