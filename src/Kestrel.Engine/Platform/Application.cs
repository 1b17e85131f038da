using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using System.Reflection;

namespace Kestrel.Engine;

/// <summary>
/// Facts about the running application and the device, and the few requests the game makes of the host:
/// open a web page, quit.
/// </summary>
public static class Application
{
    public const string DefaultIdentifier = "com.kestrel.detective";

    private const long ReachabilityCacheMilliseconds = 1000;

    private static readonly object s_ReachabilityLock = new();
    private static string s_Identifier = DefaultIdentifier;
    private static string? s_Version;
    private static string? s_CultureName;
    private static volatile bool s_IsEditor;
    private static volatile bool s_QuitRequested;
    private static volatile string? s_LastOpenedUrl;
    private static Action<string> s_UrlOpener = OpenWithSystem;
    private static NetworkReachability? s_ReachabilityOverride;
    private static NetworkReachability s_CachedReachability;
    private static long s_ReachabilityCheckedAt = long.MinValue;

    /// <summary>Raised when the game asks to quit; the host closes the window and ends the process.</summary>
    public static event Action? Quitting;

    /// <summary>The application's identifier ("com.kestrel.detective"); the host may set the one it was built with.</summary>
    public static string Identifier
    {
        get => Volatile.Read(ref s_Identifier);
        set => Volatile.Write(ref s_Identifier, string.IsNullOrEmpty(value) ? DefaultIdentifier : value);
    }

    /// <summary>The version text, from the entry assembly's informational version unless the host sets it.</summary>
    public static string Version
    {
        get => Volatile.Read(ref s_Version) ?? (s_Version = EntryAssemblyVersion());
        set => Volatile.Write(ref s_Version, string.IsNullOrEmpty(value) ? null : value);
    }

    /// <summary>The platform the process runs on (the editor variants while <see cref="IsEditor"/>), unless overridden.</summary>
    public static RuntimePlatform Platform => PlatformOverride ?? DetectPlatform(s_IsEditor);

    /// <summary>Pretends to run on another platform (tests of the game's per-platform branches); null to clear.</summary>
    public static RuntimePlatform? PlatformOverride { get; set; }

    /// <summary>True inside the authoring environment; false in the shipped game.</summary>
    public static bool IsEditor
    {
        get => s_IsEditor;
        set => s_IsEditor = value;
    }

    /// <summary>The name of the culture the device is set to ("en-US", "zh-CN"); settable for tests.</summary>
    public static string CultureName
    {
        get => Volatile.Read(ref s_CultureName) ?? CultureInfo.InstalledUICulture.Name;
        set => Volatile.Write(ref s_CultureName, value);
    }

    /// <summary>The device's user-interface language.</summary>
    public static SystemLanguage SystemLanguage => LanguageOf(CultureName);

    /// <summary>Frames per second the host aims for; -1 lets the host choose.</summary>
    public static int TargetFrameRate { get; set; } = -1;

    /// <summary>Whether <see cref="Quit"/> has been called.</summary>
    public static bool IsQuitRequested => s_QuitRequested;

    /// <summary>The last address handed to the opener.</summary>
    public static string? LastOpenedUrl => s_LastOpenedUrl;

    /// <summary>What opens a checked address; the default hands it to the system's opener. Tests install their own.</summary>
    public static Action<string> UrlOpener
    {
        get => Volatile.Read(ref s_UrlOpener);
        set => Volatile.Write(ref s_UrlOpener, value ?? throw new ArgumentNullException(nameof(value)));
    }

    /// <summary>Forces <see cref="InternetReachability"/> to one answer (tests, the headless host); null to clear.</summary>
    public static NetworkReachability? ReachabilityOverride
    {
        get
        {
            lock (s_ReachabilityLock)
            {
                return s_ReachabilityOverride;
            }
        }
        set
        {
            lock (s_ReachabilityLock)
            {
                s_ReachabilityOverride = value;
            }
        }
    }

    /// <summary>
    /// How the device reaches the internet, from its network interfaces. Asked of the system at most about once a
    /// second, so reading it every frame is cheap.
    /// </summary>
    public static NetworkReachability InternetReachability
    {
        get
        {
            lock (s_ReachabilityLock)
            {
                if (s_ReachabilityOverride is { } forced)
                {
                    return forced;
                }

                long now = Environment.TickCount64;
                if (s_ReachabilityCheckedAt == long.MinValue || now - s_ReachabilityCheckedAt >= ReachabilityCacheMilliseconds)
                {
                    s_CachedReachability = DetectReachability();
                    s_ReachabilityCheckedAt = now;
                }

                return s_CachedReachability;
            }
        }
    }

    /// <summary>
    /// Opens a web page or a mail draft. Only http, https and mailto addresses are passed on; anything else is
    /// refused (false) so that no text the game builds can start a program.
    /// </summary>
    public static bool OpenURL(string? url)
    {
        if (!IsOpenableUrl(url))
        {
            Debug.LogWarning($"Refusing to open '{url}': only http, https and mailto addresses are opened.");
            return false;
        }

        s_LastOpenedUrl = url;
        try
        {
            UrlOpener(url!);
            return true;
        }
        catch (Exception e)
        {
            Debug.LogError($"Could not open '{url}': {e.Message}");
            return false;
        }
    }

    /// <summary>Asks the host to end the game. Only raises <see cref="Quitting"/>; the host does the rest.</summary>
    public static void Quit()
    {
        s_QuitRequested = true;
        Quitting?.Invoke();
    }

    /// <summary>Back to the start-up state: defaults, no overrides, no quit request, the system opener.</summary>
    public static void Reset()
    {
        Identifier = DefaultIdentifier;
        Version = string.Empty;
        s_CultureName = null;
        s_IsEditor = false;
        s_QuitRequested = false;
        s_LastOpenedUrl = null;
        UrlOpener = OpenWithSystem;
        PlatformOverride = null;
        TargetFrameRate = -1;
        Quitting = null;
        lock (s_ReachabilityLock)
        {
            s_ReachabilityOverride = null;
            s_ReachabilityCheckedAt = long.MinValue;
        }

        QualitySettings.Reset();
    }

    internal static bool IsOpenableUrl(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            return false;
        }

        // no control characters: the address goes to the system opener as one argument
        foreach (char c in url)
        {
            if (char.IsControl(c))
            {
                return false;
            }
        }

        return uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeMailto;
    }

    private static void OpenWithSystem(string url)
    {
        // the shell-execute path hands the address to the desktop's registered opener; never a command line
        using var process = Process.Start(new ProcessStartInfo(url) { UseShellExecute = true });
    }

    internal static RuntimePlatform DetectPlatform(bool editor)
    {
        if (OperatingSystem.IsAndroid())
        {
            return RuntimePlatform.Android;
        }

        if (OperatingSystem.IsIOS())
        {
            return RuntimePlatform.IPhonePlayer;
        }

        if (OperatingSystem.IsWindows())
        {
            return editor ? RuntimePlatform.WindowsEditor : RuntimePlatform.WindowsPlayer;
        }

        if (OperatingSystem.IsMacOS())
        {
            return editor ? RuntimePlatform.OSXEditor : RuntimePlatform.OSXPlayer;
        }

        return editor ? RuntimePlatform.LinuxEditor : RuntimePlatform.LinuxPlayer;
    }

    internal static SystemLanguage LanguageOf(string? cultureName)
    {
        if (string.IsNullOrEmpty(cultureName))
        {
            return SystemLanguage.Unknown;
        }

        string[] parts = cultureName.Split('-', '_');
        string language = parts[0].ToLowerInvariant();
        if (language == "zh")
        {
            // zh-Hant and the regions that write it are traditional; bare "zh" and everything else simplified
            foreach (string part in parts)
            {
                switch (part.ToUpperInvariant())
                {
                    case "HANT":
                    case "TW":
                    case "HK":
                    case "MO":
                        return SystemLanguage.ChineseTraditional;
                }
            }

            return SystemLanguage.ChineseSimplified;
        }

        return language switch
        {
            "ar" => SystemLanguage.Arabic,
            "nl" => SystemLanguage.Dutch,
            "en" => SystemLanguage.English,
            "fr" => SystemLanguage.French,
            "de" => SystemLanguage.German,
            "id" => SystemLanguage.Indonesian,
            "it" => SystemLanguage.Italian,
            "ja" => SystemLanguage.Japanese,
            "ko" => SystemLanguage.Korean,
            "pl" => SystemLanguage.Polish,
            "pt" => SystemLanguage.Portuguese,
            "ru" => SystemLanguage.Russian,
            "es" => SystemLanguage.Spanish,
            "th" => SystemLanguage.Thai,
            "tr" => SystemLanguage.Turkish,
            "vi" => SystemLanguage.Vietnamese,
            _ => SystemLanguage.Unknown,
        };
    }

    private static NetworkReachability DetectReachability()
    {
        try
        {
            var found = new List<(OperationalStatus, NetworkInterfaceType, bool)>();
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                found.Add((nic.OperationalStatus, nic.NetworkInterfaceType, HasRoutableAddress(nic)));
            }

            return ClassifyReachability(found);
        }
        catch (NetworkInformationException e)
        {
            Debug.LogWarning($"Could not read the network interfaces: {e.Message}");
            return NetworkReachability.NotReachable;
        }
    }

    private static bool HasRoutableAddress(NetworkInterface nic)
    {
        foreach (var unicast in nic.GetIPProperties().UnicastAddresses)
        {
            var address = unicast.Address;
            if (IPAddress.IsLoopback(address))
            {
                continue;
            }

            // every interface that is up has a link-local address; it reaches nothing beyond the cable
            if (address.AddressFamily == AddressFamily.InterNetworkV6 && address.IsIPv6LinkLocal)
            {
                continue;
            }

            if (address.AddressFamily == AddressFamily.InterNetwork)
            {
                byte[] b = address.GetAddressBytes();
                if (b[0] == 169 && b[1] == 254)
                {
                    continue;
                }
            }

            return true;
        }

        return false;
    }

    /// <summary>
    /// An interface that is up, not loopback and has a routable address counts; a cellular one gives the carrier
    /// answer only when nothing else does.
    /// </summary>
    internal static NetworkReachability ClassifyReachability(IEnumerable<(OperationalStatus Status, NetworkInterfaceType Type, bool HasAddress)> interfaces)
    {
        bool carrier = false;
        foreach (var (status, type, hasAddress) in interfaces)
        {
            if (status != OperationalStatus.Up || type == NetworkInterfaceType.Loopback || !hasAddress)
            {
                continue;
            }

            if (type is NetworkInterfaceType.Ppp or NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2)
            {
                carrier = true;
                continue;
            }

            return NetworkReachability.ReachableViaLocalAreaNetwork;
        }

        return carrier ? NetworkReachability.ReachableViaCarrierDataNetwork : NetworkReachability.NotReachable;
    }

    private static string EntryAssemblyVersion()
    {
        string? informational = Assembly.GetEntryAssembly()?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrEmpty(informational))
        {
            return "1.0.0";
        }

        // the build appends "+<commit>" to the informational version; the game shows and compares the plain number
        int plus = informational.IndexOf('+');
        return plus > 0 ? informational[..plus] : informational;
    }
}
