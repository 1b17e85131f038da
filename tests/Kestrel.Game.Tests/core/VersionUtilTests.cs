/*
 * Sets the static Application.Version and checks the number read from it: 2.10.1 loses its dots
 * and gives 2101, unreadable text gives 0. Dispose clears the version after each case.
 */
using Kestrel.Engine;
using Kestrel.Util;

namespace Kestrel.Game.Tests.core;

public sealed class VersionUtilTests : IDisposable
{
    public void Dispose() => Application.Version = string.Empty;

    [Theory]
    [InlineData("2.10.1", 2101)]
    [InlineData("1.2.3", 123)]
    [InlineData("1.0.0", 100)]
    [InlineData("x.y", 0)]
    [InlineData("1.0.0-beta", 0)]
    [InlineData("99.99.99.99.99", 0)] // beyond a 32-bit number
    public void The_version_without_dots_is_read_as_a_number(string version, int code)
    {
        Application.Version = version;
        Assert.Equal(code, VersionUtil.GetVersionCode());
    }
}
