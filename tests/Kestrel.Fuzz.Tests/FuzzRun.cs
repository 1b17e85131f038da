using System.Globalization;
using FsCheck;
using FsCheck.Fluent;

namespace Kestrel.Fuzz.Tests;

/// <summary>
/// Runs a property over generated inputs with a fixed seed, so a failure in CI replays exactly on any machine.
/// KESTREL_FUZZ_SCALE multiplies the case counts for longer local runs.
/// </summary>
internal static class FuzzRun
{
    private const ulong Seed = 0x4b657374UL;
    private const ulong Gamma = 0x9e3779b97f4a7c15UL;

    public static int Scale { get; } =
        int.TryParse(Environment.GetEnvironmentVariable("KESTREL_FUZZ_SCALE"), NumberStyles.Integer, CultureInfo.InvariantCulture, out int s) && s > 0 ? s : 1;

    public static void Check<T>(Gen<T> gen, Action<T> property, int cases = 2000)
    {
        var config = FsCheck.Config.QuickThrowOnFailure
            .WithMaxTest(cases * Scale)
            .WithQuietOnSuccess(true)
            .WithReplay(Seed, Gamma);
        Prop.ForAll(Arb.From(gen), property).Check(config);
    }

    /// <summary>A mutation seed per case: the input is derived from it, so the failing seed names the input.</summary>
    public static Gen<int> Seeds => Gen.Choose(0, int.MaxValue);
}
