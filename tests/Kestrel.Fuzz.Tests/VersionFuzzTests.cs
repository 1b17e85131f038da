/*
 * Damages the two things a version server sends and checks how they are read: the binary list
 * through VersionList.TryParse and the JSON through FrameworkJson. The list has to be accepted
 * with safe names and lengths of zero or more, or refused with a reason; the JSON may fail only
 * with FrameworkException. Both tests read the undamaged sample first, so a bad sample cannot pass
 * as a series of refusals.
 */
using FsCheck.Fluent;
using Kestrel.Base;
using Kestrel.Definition;
using Kestrel.Framework;
using Kestrel.Framework.Resource;

namespace Kestrel.Fuzz.Tests;

/// <summary>What a version server sends: the version list (binary) and the version information (JSON).</summary>
public class VersionFuzzTests
{
    private const string JsonSpecials = "{}[]\",:\\0123456789-.eEtrufalsn \u0000\uFFFF/";

    /// <summary>
    /// 0x89abcdef is above int.MaxValue, so the constant cast compiles only inside unchecked; it
    /// gives a negative number.
    /// </summary>
    private static readonly byte[] ListBytes = new VersionList(7, new[]
    {
        new ResourceVersionEntry("Assets/Project/DataTables/DramaConfig.bytes", 4096, 0x1234567, 1024, unchecked((int)0x89abcdef)),
        new ResourceVersionEntry("Assets/Project/Sprites/Dynamic/Story/story3.jpg", 90210, 42, 80000, -7),
        new ResourceVersionEntry("Assets/Project/Localization/Chinese.txt", 12, 0, 30, 1),
    }).Serialize();

    [Fact]
    public void A_damaged_version_list_is_refused_with_a_reason_and_never_names_an_unsafe_path()
    {
        Assert.True(VersionList.TryParse(ListBytes, out var whole, out _));
        Assert.Equal(3, whole!.Resources.Count);
        FuzzRun.Check(FuzzRun.Seeds.Select(s => Mutator.Bytes(ListBytes, s)), bytes =>
        {
            if (VersionList.TryParse(bytes, out var list, out string error))
            {
                // Damage can land inside a name, so the names of an accepted list are checked
                // again with the rule itself.
                Assert.All(list!.Resources, r => Assert.True(VersionList.IsSafeName(r.Name), r.Name));
                Assert.All(list.Resources, r => Assert.True(r.Length >= 0 && r.CompressedLength >= 0, r.Name));
            }
            else
            {
                Assert.False(string.IsNullOrEmpty(error));
                // A refusal must not hand out a partly read list.
                Assert.Null(list);
            }
        }, cases: 4000);
    }

    [Fact]
    public void Version_information_reads_or_fails_the_way_the_version_check_catches()
    {
        // The helper is held statically and must be set before the first ToObject call.
        FrameworkJson.SetJsonHelper(new JsonSettingHelper());
        const string info = "{\"ForceUpdateGame\":false,\"LatestGameVersion\":\"1.2.0\",\"InternalGameVersion\":12,\"InternalResourceVersion\":7,"
            + "\"UpdatePrefixUri\":\"http://127.0.0.1:18090/update/resources\",\"VersionListLength\":310,\"VersionListHashCode\":-5,"
            + "\"VersionListCompressedLength\":200,\"VersionListCompressedHashCode\":99}";
        Assert.Equal(7, FrameworkJson.ToObject<VersionInfo>(info)!.InternalResourceVersion);
        FuzzRun.Check(FuzzRun.Seeds.Select(s => Mutator.Text(info, s, JsonSpecials)), text =>
        {
            try
            {
                // Only FrameworkException is caught, so a JsonException from the helper has to
                // arrive wrapped or the case fails.
                FrameworkJson.ToObject<VersionInfo>(text);
            }
            catch (FrameworkException)
            {
                // the version check reads this as "no record" and offers a retry
            }
        }, cases: 3000);
    }
}
