using YamlDotNet.Core;
using YamlDotNet.Serialization;
using YamlDotNet.Serialization.NamingConventions;

namespace Kestrel.Content.Sources;

/// <summary>
/// Reads the authored content folder: <c>cases/case*.yaml</c> and <c>ui.yaml</c>. A file that does not parse
/// becomes one problem line with its position; the other files are still read so one run shows every problem.
/// </summary>
public static class SourceReader
{
    public const string CasesFolder = "cases";
    public const string InterfaceFileName = "ui.yaml";

    // unknown field names are errors: a misspelt "triggers" must not silently make a topic unreachable
    private static readonly IDeserializer Yaml = new DeserializerBuilder()
        .WithNamingConvention(CamelCaseNamingConvention.Instance)
        .Build();

    public static ContentSources Read(string contentFolder, List<string> problems)
    {
        var sources = new ContentSources();
        string casesFolder = Path.Combine(contentFolder, CasesFolder);
        if (!Directory.Exists(casesFolder))
        {
            problems.Add($"{casesFolder}: the folder does not exist.");
        }
        else
        {
            foreach (var file in Directory.GetFiles(casesFolder, "*.yaml").OrderBy(f => f, StringComparer.Ordinal))
            {
                var source = Parse<CaseSource>(file, problems);
                if (source is not null)
                {
                    source.File = file;
                    sources.Cases.Add(source);
                }
            }
        }

        string ui = Path.Combine(contentFolder, InterfaceFileName);
        sources.InterfaceFile = ui;
        if (!File.Exists(ui))
        {
            problems.Add($"{ui}: the file does not exist.");
        }
        else if (Parse<Dictionary<string, BilingualText>>(ui, problems) is { } texts)
        {
            foreach (var (key, text) in texts)
            {
                sources.Interface[key] = text ?? new BilingualText();
            }
        }

        return sources;
    }

    private static T? Parse<T>(string file, List<string> problems) where T : class
    {
        try
        {
            return Yaml.Deserialize<T>(File.ReadAllText(file));
        }
        catch (YamlException ex)
        {
            // the innermost message names the field; the outer one only says deserialization failed
            var inner = ex;
            while (inner.InnerException is YamlException deeper)
            {
                inner = deeper;
            }

            string reason = (inner.InnerException?.Message ?? inner.Message).ReplaceLineEndings(" ");
            problems.Add($"{file}:{ex.Start.Line}:{ex.Start.Column}: {reason}");
        }
        catch (IOException ex)
        {
            problems.Add($"{file}: cannot read: {ex.Message}");
        }

        return null;
    }
}
