/*
 * Runs SettingComponent over a recording adapter, a memory adapter and the default one backed by
 * PlayerPrefs. Each test gets its own world and its own preferences folder. PlayerPrefs and
 * SceneSettings.Current are static, so the constructor sets them up and Dispose puts them back.
 * NewComponent hands over an adapter right after adding the component; without one, the component
 * picks its own from the configured type name or falls back to the preferences.
 */
using Kestrel.Engine;

namespace Kestrel.Framework.Tests.Setting;

public sealed class SettingComponentTests : IDisposable
{
    private readonly World _world = new();
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "kestrel-setting-" + Guid.NewGuid().ToString("N"));

    public SettingComponentTests()
    {
        // Empty scene settings keep an adapter name set elsewhere in the process from leaking into
        // the test.
        SceneSettings.Current = SceneSettings.FromJson("{}");
        PlayerPrefs.Open(_folder);
    }

    public void Dispose()
    {
        // The order matters: disposing the world saves the settings, so it comes before
        // PlayerPrefs is reset, and the folder is deleted last.
        _world.Dispose();
        PlayerPrefs.Reset();
        SceneSettings.Current = SceneSettings.FromJson("{}");
        Directory.Delete(_folder, recursive: true);
    }

    private static SettingComponent NewComponent(ISettingHelper? helper = null)
    {
        var setting = new GameObject("Setting").AddComponent<SettingComponent>();
        if (helper is not null)
        {
            setting.SetSettingHelper(helper);
        }

        return setting;
    }

    /// <summary>
    /// Each row pairs a label for the failure message with a call whose setting name is left open,
    /// so the same operation can be tried with bad and good names.
    /// </summary>
    public static TheoryData<string, Action<SettingComponent, string>> NamedOperations => new()
    {
        { "HasSetting", (s, n) => s.HasSetting(n) },
        { "RemoveSetting", (s, n) => s.RemoveSetting(n) },
        { "GetBool", (s, n) => s.GetBool(n, true) },
        { "SetBool", (s, n) => s.SetBool(n, true) },
        { "GetInt", (s, n) => s.GetInt(n) },
        { "SetInt", (s, n) => s.SetInt(n, 1) },
        { "GetFloat", (s, n) => s.GetFloat(n, 1f) },
        { "SetFloat", (s, n) => s.SetFloat(n, 1f) },
        { "GetString", (s, n) => s.GetString(n) },
        { "SetString", (s, n) => s.SetString(n, "x") },
        { "GetObject<T>", (s, n) => s.GetObject<List<string>>(n) },
        { "GetObject(Type)", (s, n) => s.GetObject(typeof(List<string>), n, null) },
        { "SetObject", (s, n) => s.SetObject(n, new List<string>()) },
    };

    [Theory]
    [MemberData(nameof(NamedOperations))]
    public void An_empty_or_missing_name_is_refused_before_the_adapter_sees_it(string operation, Action<SettingComponent, string> call)
    {
        var helper = new RecordingSettingHelper();
        var setting = NewComponent(helper);

        // Assert.Throws wants the exact type, so an ArgumentNullException for the null name would
        // fail here.
        Assert.Throws<ArgumentException>(() => call(setting, ""));
        Assert.Throws<ArgumentException>(() => call(setting, null!));
        // Written with Assert.True because that form takes a message, which tells the failing
        // operation.
        Assert.True(helper.Names.Count == 0, operation);
        Assert.Equal(0, helper.Count);

        // With a valid name the same call must reach the adapter; this shows that the empty log
        // above comes from the refusal, not from an operation that skips the adapter.
        call(setting, "Setting.Vibrate");
        Assert.Contains("Setting.Vibrate", helper.Names);
    }

    [Fact]
    public void Values_are_kept_by_the_adapter_with_the_store_defaults()
    {
        var helper = new RecordingSettingHelper();
        var setting = NewComponent(helper);
        // Handing over the adapter has loaded it once, with no frame stepped.
        Assert.Equal(1, helper.LoadCount);

        // Nothing is stored yet, so the given defaults come back; with none given, a bool reads
        // false and a string null.
        Assert.True(setting.GetBool("Setting.Vibrate", true));
        Assert.False(setting.GetBool("GMUser"));
        Assert.Equal(5, setting.GetInt("Setting.QualityLevel", 5));
        Assert.Equal(0.3f, setting.GetFloat("Setting.MusicVolume", 0.3f));
        Assert.Null(setting.GetString("game_uuid"));
        Assert.Equal("", setting.GetString("chat_draft_1_2", ""));

        setting.SetBool("game_start_flag", true);
        setting.SetInt("user_play_count", 3);
        setting.SetFloat("Setting.SoundVolume", 0.75f);
        setting.SetString("user_installed_time", "1700000000");

        Assert.True(setting.GetBool("game_start_flag"));
        // A bool is kept as an integer, so true reads back as 1.
        Assert.Equal(1, setting.GetInt("game_start_flag"));
        Assert.Equal(3, helper.GetInt("user_play_count"));
        Assert.Equal(0.75f, setting.GetFloat("Setting.SoundVolume"));
        Assert.Equal("1700000000", setting.GetString("user_installed_time", "x"));
        // Only the four writes count; the six defaulted reads before them stored nothing.
        Assert.Equal(4, setting.Count);

        Assert.False(setting.RemoveSetting("drama_start_flag_1"));
        Assert.Equal(4, setting.Count);
        Assert.True(setting.RemoveSetting("game_start_flag"));
        Assert.False(setting.HasSetting("game_start_flag"));
    }

    private sealed class UserRecord
    {
        public string? Name;
        public int Level { get; set; } = 7;
        public List<int>? Ids { get; set; }
    }

    [Fact]
    public void Objects_are_stored_as_json_text_and_read_back()
    {
        var helper = new MemorySettingHelper();
        var setting = NewComponent(helper);
        var fallback = new UserRecord();

        Assert.Null(setting.GetObject<UserRecord>("user_info"));
        // The fallback comes back as the same instance, not as a copy.
        Assert.Same(fallback, setting.GetObject("user_info", fallback));
        Assert.Null(setting.GetObject(typeof(UserRecord), "user_info"));

        setting.SetObject("chat_msg_list_1_2", new List<string> { "c", "a", "b" });
        setting.SetObject("user_info", new UserRecord { Name = null, Level = 2, Ids = [3, 1] });

        Assert.Equal(["c", "a", "b"], setting.GetObject<List<string>>("chat_msg_list_1_2"));
        // The JSON lists the properties before the Name field and writes the null out.
        Assert.Equal("{\"Level\":2,\"Ids\":[3,1],\"Name\":null}", helper.GetString("user_info"));
        // A fallback with Level 7 is passed in, so reading 2 shows that the stored text wins.
        var read = (UserRecord)setting.GetObject(typeof(UserRecord), "user_info", fallback)!;
        Assert.Null(read.Name);
        Assert.Equal(2, read.Level);
        Assert.Equal([3, 1], read.Ids);
    }

    [Fact]
    public void Text_that_is_not_the_asked_type_fails_as_a_framework_error_and_stays()
    {
        var setting = NewComponent(new MemorySettingHelper());
        // The text lacks its closing brace and has a string where Level needs a number. The error
        // must name the asked type, and the failed read must leave the stored text alone.
        setting.SetString("chat_msg_1", "{\"Level\": \"high\"");

        var e = Assert.Throws<FrameworkException>(() => setting.GetObject<UserRecord>("chat_msg_1"));
        Assert.Contains(nameof(UserRecord), e.Message);
        Assert.Equal("{\"Level\": \"high\"", setting.GetString("chat_msg_1"));
    }

    [Fact]
    public void Name_listing_needs_a_list()
    {
        var setting = NewComponent(new MemorySettingHelper());
        setting.SetInt("b", 1);
        setting.SetInt("a", 2);

        var e = Assert.Throws<FrameworkException>(() => setting.GetAllSettingNames(null!));
        Assert.Equal("Results is invalid.", e.Message);

        // The stale entry has to disappear, so the passed list is cleared before it is filled.
        // Names are compared sorted, so the test does not rest on the adapter's order.
        var names = new List<string> { "stale" };
        setting.GetAllSettingNames(names);
        Assert.Equal(["a", "b"], names.Order());
        Assert.Equal(["a", "b"], setting.GetAllSettingNames()!.Order());
    }

    [Fact]
    public void Without_an_adapter_the_plain_preferences_keep_the_settings()
    {
        var setting = NewComponent();
        _world.Step(0.016);

        Assert.IsType<PlayerPrefsSettingHelper>(setting.SettingHelper);
        // The count is -1, not 0, and the listing below stays empty with three settings stored, so
        // neither tells how many settings this adapter holds.
        Assert.Equal(-1, setting.Count);
        Assert.Null(setting.GetString("game_uuid"));

        setting.SetBool("Setting.MusicMuted", true);
        setting.SetString("chat_draft_1_1", "");
        setting.SetObject("chat_msg_list_1_1", new List<string> { "x" });

        // Resetting and opening the same folder again makes the reads below depend on what was
        // written to disk.
        PlayerPrefs.Reset();
        PlayerPrefs.Open(_folder);
        Assert.Equal(1, PlayerPrefs.GetInt("Setting.MusicMuted"));
        Assert.True(setting.GetBool("Setting.MusicMuted"));
        // An empty string is a stored value, so it comes back in place of the default.
        Assert.Equal("", setting.GetString("chat_draft_1_1", "absent"));
        Assert.Equal(["x"], setting.GetObject<List<string>>("chat_msg_list_1_1"));

        var names = new List<string> { "stale" };
        // This adapter adds no names, yet it still clears the passed list, and a null list is
        // still refused.
        setting.GetAllSettingNames(names);
        Assert.Empty(names);
        Assert.Throws<FrameworkException>(() => setting.GetAllSettingNames(null!));
    }

    [Theory]
    [InlineData("Kestrel.Framework.MemorySettingHelper", typeof(MemorySettingHelper))]
    [InlineData("Kestrel.Framework.Tests.Setting.RecordingSettingHelper", typeof(RecordingSettingHelper))]
    public void The_scene_settings_name_the_adapter(string typeName, Type expected)
    {
        // Doubled braces stand for single ones in an interpolated string, so the text is a Setting
        // object holding the type name.
        SceneSettings.Current = SceneSettings.FromJson($"{{\"Setting\": {{\"SettingHelperTypeName\": \"{typeName}\"}}}}");
        var setting = NewComponent();
        _world.Step(0.016);

        Assert.IsType(expected, setting.SettingHelper);
    }

    /// <summary>
    /// Three ways to be wrong: a name with no type behind it, the helper base class itself, and a
    /// type that is not a helper.
    /// </summary>
    [Theory]
    [InlineData("Kestrel.Framework.NoSuchHelper")]
    [InlineData("Kestrel.Framework.SettingHelperBase")]
    [InlineData("Kestrel.Framework.SettingComponent")]
    public void A_wrong_adapter_name_is_a_clear_error(string typeName)
    {
        var setting = NewComponent();
        setting.SettingHelperTypeName = typeName;

        // No frame is stepped; the first read makes the component resolve the name, and the
        // message must repeat that name.
        var e = Assert.Throws<FrameworkException>(() => setting.GetInt("x"));
        Assert.Contains(typeName, e.Message);
    }

    [Fact]
    public void Settings_are_saved_when_the_game_goes_away()
    {
        var helper = new MemorySettingHelper();
        NewComponent(helper);
        _world.Step(0.016);
        // Running a frame does not save by itself; the single save comes from disposing the world.
        Assert.Equal(0, helper.SaveCount);

        // The fixture's Dispose disposes the same world again, so a second call has to be harmless
        // and is not counted here.
        _world.Dispose();

        Assert.Equal(1, helper.SaveCount);
    }
}
