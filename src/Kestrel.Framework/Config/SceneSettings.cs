using System.Collections;
using System.Text.Json;
using Kestrel.Engine;
using Microsoft.Extensions.Configuration;

namespace Kestrel.Framework;

/// <summary>
/// The scene's configuration of its components (hosts, switches, ids, defaults): one JSON file shipped with the game,
/// one object per component section, read once at start. The environment (<c>KESTREL_SCENE__Section__Key=Value</c>)
/// overrides the file, and the command line (<c>Section.Key=Value</c>, passed in by the host) overrides both.
/// </summary>
public sealed class SceneSettings
{
    public const string FileName = "scene.json";
    public const string EnvironmentPrefix = "KESTREL_SCENE__";

    private static volatile SceneSettings s_Current = new(new Dictionary<string, string?>(), null, null, null);

    private readonly IConfigurationRoot _root;

    private SceneSettings(Dictionary<string, string?> file, Dictionary<string, string?>? environment, Dictionary<string, string?>? commandLine, string? filePath)
    {
        // later sources win
        var builder = new ConfigurationBuilder().AddInMemoryCollection(file);
        if (environment is not null)
        {
            builder.AddInMemoryCollection(environment);
        }

        if (commandLine is not null)
        {
            builder.AddInMemoryCollection(commandLine);
        }

        _root = builder.Build();
        FilePath = filePath;
    }

    /// <summary>
    /// The settings the components read when they wake, so the host loads them before it builds the scene.
    /// Until then empty: every component uses its defaults.
    /// </summary>
    public static SceneSettings Current
    {
        get => s_Current;
        set => s_Current = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>"scene.json" beside the executable.</summary>
    public static string DefaultFilePath => Path.Combine(AppContext.BaseDirectory, FileName);

    /// <summary>The file that was read, or null when there was none.</summary>
    public string? FilePath { get; }

    /// <summary>
    /// Reads the file (a missing one means all defaults), then applies the environment and the command-line
    /// overrides. A malformed file or override throws <see cref="SceneSettingsException"/> saying where.
    /// </summary>
    /// <param name="filePath">The settings file; <see cref="DefaultFilePath"/> when null.</param>
    /// <param name="commandLine">"Section.Key=Value" items, as given after the host's scene option.</param>
    /// <param name="environment">The variables to read; the process environment when null.</param>
    public static SceneSettings Load(string? filePath = null, IEnumerable<string>? commandLine = null, IDictionary? environment = null)
    {
        string path = Path.GetFullPath(filePath ?? DefaultFilePath);
        Dictionary<string, string?> file;
        string? found = null;
        if (File.Exists(path))
        {
            file = ParseJson(File.ReadAllText(path), path);
            found = path;
        }
        else
        {
            file = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
            Debug.LogWarning($"Scene settings file '{path}' not found; every component uses its defaults.");
        }

        return new SceneSettings(
            file,
            FromEnvironment(environment ?? Environment.GetEnvironmentVariables()),
            FromCommandLine(commandLine),
            found);
    }

    /// <summary>Settings from JSON text alone, with no overrides (tests, tools).</summary>
    public static SceneSettings FromJson(string json, string sourceName = "scene settings")
    {
        ArgumentNullException.ThrowIfNull(json);
        return new SceneSettings(ParseJson(json, sourceName), null, null, null);
    }

    /// <summary>The section of one component; an absent section answers every key with its default.</summary>
    public SceneSection GetSection(string sectionName)
    {
        ArgumentException.ThrowIfNullOrEmpty(sectionName);
        return new SceneSection(_root.GetSection(sectionName));
    }

    private static Dictionary<string, string?> ParseJson(string json, string source)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, new JsonDocumentOptions
            {
                CommentHandling = JsonCommentHandling.Skip,
                AllowTrailingCommas = true,
            });
        }
        catch (JsonException e)
        {
            long line = (e.LineNumber ?? 0) + 1;
            long position = (e.BytePositionInLine ?? 0) + 1;
            throw new SceneSettingsException(
                $"Scene settings file '{source}' is not valid JSON at line {line}, position {position}: {WithoutPosition(e.Message)}",
                source, line, position, e);
        }

        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new SceneSettingsException($"Scene settings file '{source}' must hold one object with a section per component.", source);
            }

            var values = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
            foreach (var section in document.RootElement.EnumerateObject())
            {
                if (section.Value.ValueKind != JsonValueKind.Object)
                {
                    throw new SceneSettingsException($"Scene settings file '{source}': section '{section.Name}' must be an object of settings.", source);
                }

                Flatten(section.Value, section.Name, values);
            }

            return values;
        }
    }

    private static void Flatten(JsonElement element, string path, Dictionary<string, string?> values)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var member in element.EnumerateObject())
                {
                    Flatten(member.Value, path + ConfigurationPath.KeyDelimiter + member.Name, values);
                }

                break;
            case JsonValueKind.Array:
                int index = 0;
                foreach (var item in element.EnumerateArray())
                {
                    Flatten(item, path + ConfigurationPath.KeyDelimiter + index++, values);
                }

                break;
            case JsonValueKind.String:
                values[path] = element.GetString();
                break;
            case JsonValueKind.True:
                values[path] = "true";
                break;
            case JsonValueKind.False:
                values[path] = "false";
                break;
            case JsonValueKind.Null:
                values[path] = null;
                break;
            default:
                values[path] = element.GetRawText();
                break;
        }
    }

    private static Dictionary<string, string?> FromEnvironment(IDictionary environment)
    {
        var values = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        foreach (DictionaryEntry entry in environment)
        {
            if (entry.Key is string name && name.StartsWith(EnvironmentPrefix, StringComparison.OrdinalIgnoreCase) && name.Length > EnvironmentPrefix.Length)
            {
                string key = name[EnvironmentPrefix.Length..].Replace("__", ConfigurationPath.KeyDelimiter, StringComparison.Ordinal);
                values[key] = entry.Value as string;
            }
        }

        return values;
    }

    private static Dictionary<string, string?>? FromCommandLine(IEnumerable<string>? items)
    {
        if (items is null)
        {
            return null;
        }

        var values = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        foreach (string item in items)
        {
            int equals = item?.IndexOf('=') ?? -1;
            string key = equals > 0 ? item![..equals].Trim() : string.Empty;
            int dot = key.IndexOfAny(['.', ':']);
            if (dot <= 0 || dot == key.Length - 1)
            {
                throw new SceneSettingsException($"Scene setting override '{item}' is not of the form Section.Key=Value.");
            }

            values[key.Replace('.', ':')] = item![(equals + 1)..];
        }

        return values;
    }

    // the reader appends its own zero-based position; ours is counted from 1 and already in the message
    private static string WithoutPosition(string message)
    {
        int cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return cut > 0 ? message[..cut] : message;
    }
}
