/*
 * Turns the arguments of one publish run into a single ContentPublisher.Publish call and prints
 * the version that comes back. The options are read to the end before anything is published, so a
 * wrong argument throws a ContentException while the update folder is still untouched.
 */
using System.Globalization;

namespace Kestrel.Content.Publish;

/// <summary>"publish": the built assets as a content update in a folder the version server serves.</summary>
internal static class PublishCommand
{
    public const string Usage = "Usage: publish --to FOLDER [--assets FOLDER] [--resource-version N] [--force-update] [--game-version TEXT]";
    public const string DefaultAssetsFolder = "assets";

    public static int Run(string[] args, TextWriter stdout)
    {
        string assets = DefaultAssetsFolder;
        string? to = null;
        // Null makes ContentPublisher take the previous version plus one, which gives 1 when the
        // folder has no version.json yet.
        int? version = null;
        bool force = false;
        string? gameVersion = null;
        // args[0] is the command name. Each option that takes a value needs one after it, so a
        // trailing "--to" falls to the default case and throws the usage text.
        for (int i = 1; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--to" when i + 1 < args.Length:
                    to = args[++i];
                    break;
                case "--assets" when i + 1 < args.Length:
                    assets = args[++i];
                    break;
                case "--resource-version" when i + 1 < args.Length:
                    // NumberStyles.None takes digits only, so "+3" and "-3" fail, and v > 0 turns
                    // "0" away. ++i has already run, so args[i] in the message is the rejected
                    // value.
                    version = int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out int v) && v > 0
                        ? v
                        : throw new ContentException($"'{args[i]}' is not a positive resource version. {Usage}");
                    break;
                case "--force-update":
                    force = true;
                    break;
                case "--game-version" when i + 1 < args.Length:
                    gameVersion = args[++i];
                    break;
                default:
                    throw new ContentException(Usage);
            }
        }

        if (to is null)
        {
            throw new ContentException(Usage);
        }

        var info = ContentPublisher.Publish(assets, to, version, force, gameVersion);
        stdout.WriteLine($"{to}: resource version {info.InternalResourceVersion}, version list of {info.VersionListLength} bytes.");
        return ContentTool.Success;
    }
}
