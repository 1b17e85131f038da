/*
 * Turns a command line into one content-tool command and an exit code. Run picks the command from
 * the first argument and hands it the whole array, so each command checks its own arguments, then
 * calls the builder, table, validation or evaluation code. Commands report a usage or input error
 * by throwing; Run's single catch prints the message on one line and returns 1. Build and Validate
 * also return 1 themselves after printing a list of problems. The only shared state is the
 * replaceable environment lookup that Build passes on.
 */
using Kestrel.Content.Build;
using Kestrel.Content.Tables;
using Kestrel.Content.Validation;

namespace Kestrel.Content;

/// <summary>
/// The content tool's commands over the game's tables. Every failure is one line on the error stream and exit
/// code 1; nothing that goes wrong here may surface as a stack trace.
/// </summary>
public static class ContentTool
{
    public const int Success = 0;
    public const int Failure = 1;

    public const string EncodeUsage = "Usage: encode DramaConfig|GlobalConfig IN.txt OUT.bytes";
    public const string DumpUsage = "Usage: dump DramaConfig|GlobalConfig FILE";
    public const string ValidateUsage = "Usage: validate DramaConfig.bytes GlobalConfig.bytes";
    public const string BuildUsage = "Usage: build [--content FOLDER] [--out FOLDER]";
    public const string Usage = "Usage: build [--content FOLDER] [--out FOLDER] | encode TABLE IN OUT | dump TABLE FILE | validate DRAMA GLOBAL (TABLE is DramaConfig or GlobalConfig)";
    public const string DefaultContentFolder = "content";
    public const string DefaultOutFolder = "assets/Assets/Project";

    /// <summary>Where the build reads the cipher variables; the process environment unless a test swaps it.</summary>
    public static Func<string, string?> Environment { get; set; } = System.Environment.GetEnvironmentVariable;

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        // The null checks stand before the try, so a null argument reaches the caller as an
        // exception instead of becoming exit code 1.
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(stdout);
        ArgumentNullException.ThrowIfNull(stderr);
        try
        {
            if (args.Length == 0)
            {
                throw new ContentException(Usage);
            }

            // The command name stays in the array, so in each command the first real argument is
            // args[1] and every length check counts the name too: "dump TABLE FILE" has length 3.
            return args[0] switch
            {
                "build" => Build(args, stdout, stderr),
                "encode" => Encode(args, stdout),
                "dump" => Dump(args, stdout),
                "validate" => Validate(args, stdout),
                "publish" => Publish.PublishCommand.Run(args, stdout),
                "eval" => Eval(args, stdout),
                "writers" => Writers(args, stdout),
                _ => throw new ContentException($"Unknown command '{args[0]}'. {Usage}"),
            };
        }
        catch (Exception ex)
        {
            stderr.WriteLine(OneLine(ex.Message));
            return Failure;
        }
    }

    private static int Build(string[] args, TextWriter stdout, TextWriter stderr)
    {
        string content = DefaultContentFolder;
        string output = DefaultOutFolder;
        // Takes options in any order, and a repeated option keeps its last value. The guard on
        // each case demands a following value: for "build --out" i is 1 and the length 2, so 2 < 2
        // fails, the default case runs and the usage is thrown. The increment inside args[++i]
        // keeps the value from being read as an option on the next pass.
        for (int i = 1; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--content" when i + 1 < args.Length:
                    content = args[++i];
                    break;
                case "--out" when i + 1 < args.Length:
                    output = args[++i];
                    break;
                default:
                    throw new ContentException(BuildUsage);
            }
        }

        // Environment here is this class's own property, which hides System.Environment, so a
        // lookup swapped in by a test takes effect.
        var problems = ContentBuilder.Build(content, output, Environment, stdout);
        foreach (var problem in problems)
        {
            stderr.WriteLine(OneLine(problem));
        }

        if (problems.Count > 0)
        {
            stderr.WriteLine(problems.Count == 1 ? "1 problem; nothing was written." : $"{problems.Count} problems; nothing was written.");
            return Failure;
        }

        return Success;
    }

    public const string EvalUsage = "Usage: eval [--content FOLDER] [--set FOLDER] [--words-only] [--misses]";

    /// <summary>How well the embedded brain understands the question set: accuracy per case, suspect and language.</summary>
    private static int Eval(string[] args, TextWriter stdout)
    {
        string content = DefaultContentFolder;
        // Stays null until the loop ends, because the default depends on the final content folder:
        // "--content x" without "--set" reads the questions from x/eval, wherever the option
        // stands.
        string? set = null;
        var semantic = true;
        var misses = false;
        for (int i = 1; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--content" when i + 1 < args.Length:
                    content = args[++i];
                    break;
                case "--set" when i + 1 < args.Length:
                    set = args[++i];
                    break;
                case "--words-only":
                    semantic = false;
                    break;
                case "--misses":
                    misses = true;
                    break;
                default:
                    throw new ContentException(EvalUsage);
            }
        }

        var knowledge = Evaluation.Evaluator.Knowledge(content);
        var sets = Evaluation.Evaluator.ReadSets(set ?? Path.Combine(content, "eval"));
        // The models must outlive the brain that is built on them; the using declaration disposes
        // them only when the method ends, after the run and the report.
        using var models = ChatServer.Brains.BrainModels.Start(semantic: semantic);
        var brain = new ChatServer.Brains.EmbeddedBrain(knowledge, TimeSpan.Zero, models);
        var results = Evaluation.Evaluator.Run(knowledge, sets, brain);
        Evaluation.Evaluator.Report(results, stdout, misses);
        return Success;
    }

    /// <summary>The writers' table for content/README.md: chains, secrets and stances, straight from the cases.</summary>
    private static int Writers(string[] args, TextWriter stdout)
    {
        // Accepts only the bare command (length 1) or the command with "--content FOLDER" (length
        // 3); any other shape gets the usage line.
        string content = args.Length == 3 && args[1] == "--content" ? args[2]
            : args.Length == 1 ? DefaultContentFolder : throw new ContentException("Usage: writers [--content FOLDER]");
        var problems = new List<string>();
        var sources = Sources.SourceReader.Read(content, problems);
        // The reader collects problems in the list instead of stopping at the first. They are
        // joined with "; " because Run prints just one message for a thrown exception.
        if (problems.Count > 0)
        {
            throw new ContentException(string.Join("; ", problems));
        }

        stdout.Write(Docs.WritersTable.Write(sources.Cases));
        return Success;
    }

    private static int Encode(string[] args, TextWriter stdout)
    {
        if (args.Length != 4)
        {
            throw new ContentException(EncodeUsage);
        }

        // An unknown table name fails here, before the input file is read.
        var table = Table(args[1]);
        string output = args[3];
        // everything is parsed before the output is touched, so a bad row never leaves half a table behind
        byte[] bytes = table.EncodeFile(args[2]);
        // Only the write is wrapped, so that the message names the output path; errors from
        // parsing the input pass to Run unchanged.
        try
        {
            File.WriteAllBytes(output, bytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ContentException($"{output}: cannot write: {ex.Message}", ex);
        }

        stdout.WriteLine($"{output}: {bytes.Length} bytes of {table.Name}.");
        return Success;
    }

    private static int Dump(string[] args, TextWriter stdout)
    {
        if (args.Length != 3)
        {
            throw new ContentException(DumpUsage);
        }

        foreach (var line in Table(args[1]).DumpFile(args[2]))
        {
            stdout.WriteLine(line);
        }

        return Success;
    }

    private static int Validate(string[] args, TextWriter stdout)
    {
        if (args.Length != 3)
        {
            throw new ContentException(ValidateUsage);
        }

        string dramaFile = args[1];
        string globalFile = args[2];
        var cases = TableFile.Read<DRDramaConfig>(dramaFile);
        var globals = TableFile.Read<DRGlobalConfig>(globalFile);
        var problems = CaseTableValidator.Validate(dramaFile, cases, globalFile, globals);
        // The problems are this command's result, so they go to standard output, unlike the
        // problems of Build, which go to the error stream.
        foreach (var problem in problems)
        {
            stdout.WriteLine(problem);
        }

        if (problems.Count > 0)
        {
            return Failure;
        }

        // IsUnlocked is a number in the row, not a bool, and only 1 counts as open.
        int open = cases.Count(c => c.Row.IsUnlocked == 1);
        stdout.WriteLine($"OK: {cases.Count} cases ({open} open) in {dramaFile}; {globalFile} row 1 holds a usable cipher key and initialization vector.");
        return Success;
    }

    /// <summary>
    /// Turns a failed lookup into an error that lists the accepted names, so callers never receive
    /// null.
    /// </summary>
    private static ContentTable Table(string name)
        => ContentTable.Find(name) ?? throw new ContentException($"Unknown table '{name}': use {ContentTable.KnownNames}.");

    /// <summary>
    /// Keeps a message with line breaks to one output line: "a\r\nb" becomes "a b", since a CR LF
    /// pair counts as one line ending.
    /// </summary>
    private static string OneLine(string message) => message.ReplaceLineEndings(" ");
}
