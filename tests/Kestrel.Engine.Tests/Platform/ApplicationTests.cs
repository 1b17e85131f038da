/*
 * Checks the static Application facade: which addresses reach the URL opener, how reachability,
 * language and platform are worked out, and how quitting is signalled. A quality level test sits
 * here too. Application's state belongs to the process, so the constructor and Dispose both reset
 * it around each test. The constructor also replaces the URL opener with one that records
 * addresses in a list, so no test starts a browser.
 */
using System.Net.NetworkInformation;

namespace Kestrel.Engine.Tests.Platform;

public sealed class ApplicationTests : IDisposable
{
    private readonly List<string> _opened = new();

    public ApplicationTests()
    {
        // Reset comes before the opener is set; the other way round it could wipe the recording
        // opener.
        Application.Reset();
        Application.UrlOpener = _opened.Add;
    }

    public void Dispose() => Application.Reset();

    [Theory]
    [InlineData("https://example.com/store?id=com.kestrel.detective")]
    [InlineData("http://127.0.0.1:18090/version")]
    [InlineData("mailto:support@example.com?subject=Hi")]
    public void Web_and_mail_addresses_go_to_the_opener(string url)
    {
        Assert.True(Application.OpenURL(url));
        Assert.Equal([url], _opened);
        Assert.Equal(url, Application.LastOpenedUrl);
    }

    /// <summary>
    /// Refused are other schemes, bare paths and program names, a line break inside an otherwise
    /// valid https address, and empty or null input.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("market://details?id=com.kestrel.detective")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("calc.exe")]
    [InlineData("https://example.com/\nrm -rf ~")]
    [InlineData("")]
    [InlineData(null)]
    public void Other_addresses_are_refused(string? url)
    {
        // One accepted address goes first, so the test can tell "left unchanged" from "never set"
        // for both the list and LastOpenedUrl.
        Application.OpenURL("https://example.com/before");

        Assert.False(Application.OpenURL(url));
        Assert.Equal(["https://example.com/before"], _opened);
        Assert.Equal("https://example.com/before", Application.LastOpenedUrl);
    }

    [Fact]
    public void An_opener_that_throws_is_logged_not_thrown()
    {
        Application.UrlOpener = _ => throw new InvalidOperationException("no browser");
        // The counter runs on for the whole process, so the test compares against its value
        // beforehand, not against zero.
        int errors = Debug.ErrorCount;

        Assert.False(Application.OpenURL("https://example.com"));
        Assert.Equal(errors + 1, Debug.ErrorCount);
    }

    [Theory]
    [InlineData(NetworkReachability.NotReachable)]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork)]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork)]
    public void The_reachability_override_wins_until_cleared(NetworkReachability forced)
    {
        // The real answer depends on the machine running the test, so it is read first and
        // compared later, not assumed.
        NetworkReachability fromSystem = Application.InternetReachability;
        Application.ReachabilityOverride = forced;
        Assert.Equal(forced, Application.InternetReachability);

        Application.ReachabilityOverride = null;
        Assert.Equal(fromSystem, Application.InternetReachability);
    }

    /// <summary>
    /// Each row is a list of interfaces and the expected class. An interface counts when it is up,
    /// is not loopback and has its flag set. A local network wins over a carrier type: Ppp followed
    /// by Ethernet gives local area. With that Ethernet down, Wwanpp2 decides and the result is
    /// carrier data.
    /// </summary>
    public static TheoryData<(OperationalStatus, NetworkInterfaceType, bool)[], NetworkReachability> Interfaces => new()
    {
        { [], NetworkReachability.NotReachable },
        { [(OperationalStatus.Up, NetworkInterfaceType.Loopback, true)], NetworkReachability.NotReachable },
        { [(OperationalStatus.Down, NetworkInterfaceType.Ethernet, true)], NetworkReachability.NotReachable },
        { [(OperationalStatus.Up, NetworkInterfaceType.Ethernet, false)], NetworkReachability.NotReachable },
        { [(OperationalStatus.Up, NetworkInterfaceType.Wireless80211, true)], NetworkReachability.ReachableViaLocalAreaNetwork },
        { [(OperationalStatus.Up, NetworkInterfaceType.Wwanpp, true)], NetworkReachability.ReachableViaCarrierDataNetwork },
        { [(OperationalStatus.Up, NetworkInterfaceType.Ppp, true), (OperationalStatus.Up, NetworkInterfaceType.Ethernet, true)], NetworkReachability.ReachableViaLocalAreaNetwork },
        { [(OperationalStatus.Up, NetworkInterfaceType.Wwanpp2, true), (OperationalStatus.Down, NetworkInterfaceType.Ethernet, true)], NetworkReachability.ReachableViaCarrierDataNetwork },
    };

    [Theory]
    [MemberData(nameof(Interfaces))]
    public void Reachability_is_read_from_the_interfaces((OperationalStatus, NetworkInterfaceType, bool)[] interfaces, NetworkReachability expected)
    {
        Assert.Equal(expected, Application.ClassifyReachability(interfaces));
    }

    /// <summary>
    /// Chinese is split by script or region: Hans, CN and a bare "zh" give Simplified, Hant and TW
    /// give Traditional. An underscore works as separator as well as a hyphen, and an empty or
    /// unlisted culture gives Unknown without throwing.
    /// </summary>
    [Theory]
    [InlineData("zh-CN", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-Hans-SG", SystemLanguage.ChineseSimplified)]
    [InlineData("zh", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-TW", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-Hant", SystemLanguage.ChineseTraditional)]
    [InlineData("en-GB", SystemLanguage.English)]
    [InlineData("pt_BR", SystemLanguage.Portuguese)]
    [InlineData("", SystemLanguage.Unknown)]
    [InlineData("xx-YY", SystemLanguage.Unknown)]
    public void The_system_language_follows_the_culture(string culture, SystemLanguage expected)
    {
        Application.CultureName = culture;
        Assert.Equal(expected, Application.SystemLanguage);
    }

    [Fact]
    public void Quit_is_handed_to_the_host()
    {
        int asked = 0;
        Application.Quitting += () => asked++;
        Assert.False(Application.IsQuitRequested);

        // Quit raises the event once and sets the flag, then returns; ending the process is left
        // to whoever listens.
        Application.Quit();

        Assert.True(Application.IsQuitRequested);
        Assert.Equal(1, asked);
    }

    [Fact]
    public void The_editor_flag_picks_the_editor_platform()
    {
        // The player value depends on the operating system running the test, so the editor value
        // is checked as its counterpart.
        RuntimePlatform player = Application.Platform;
        Application.IsEditor = true;
        RuntimePlatform editor = Application.Platform;

        Assert.Contains(player, new[] { RuntimePlatform.LinuxPlayer, RuntimePlatform.WindowsPlayer, RuntimePlatform.OSXPlayer });
        Assert.Equal(player switch
        {
            RuntimePlatform.LinuxPlayer => RuntimePlatform.LinuxEditor,
            RuntimePlatform.WindowsPlayer => RuntimePlatform.WindowsEditor,
            _ => RuntimePlatform.OSXEditor,
        }, editor);

        // IsEditor is still true here, so this also shows that the override takes precedence over
        // the editor flag.
        Application.PlatformOverride = RuntimePlatform.Android;
        Assert.Equal(RuntimePlatform.Android, Application.Platform);
    }

    [Theory]
    [InlineData(-3, 0)]
    [InlineData(2, 2)]
    [InlineData(9, 5)]
    public void Quality_levels_stay_within_range(int asked, int expected)
    {
        // The level is static, so each case relies on the value set by the one before having been
        // undone. Requests are clamped to 0 through 5: -3 becomes 0 and 9 becomes 5.
        Assert.Equal(5, QualitySettings.GetQualityLevel());
        QualitySettings.SetQualityLevel(asked, applyExpensiveChanges: true);
        Assert.Equal(expected, QualitySettings.GetQualityLevel());
    }
}
