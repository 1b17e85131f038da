/*
 * Checks the settings helper that keeps its values in the static EncryptedPrefs store and its
 * objects as JSON text through FrameworkJson. The constructor opens a store in a temporary folder
 * and installs the JSON helper; both must happen before a test touches _helper. Dispose puts the
 * static state back and removes the folder. The tests go from single values and defaults through
 * objects and lists to a simulated restart, and end with a settings component that finds the
 * helper by its type name.
 */
using Kestrel.Base;
using Kestrel.Definition;
using Kestrel.Engine;
using Kestrel.Framework;

namespace Kestrel.Game.Tests.core.Base;

public sealed class EncryptedPrefsSettingHelperTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the new Guid gives each one an
    /// empty store of its own.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "kestrel-settings-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the helper that was
    /// installed before the constructor replaces it.
    /// </summary>
    private readonly IJsonHelper _previousJson = FrameworkJson.Helper;
    private readonly EncryptedPrefsSettingHelper _helper = new();

    public EncryptedPrefsSettingHelperTests()
    {
        EncryptedPrefs.Open(_folder);
        FrameworkJson.SetJsonHelper(new JsonSettingHelper());
    }

    public void Dispose()
    {
        // The JSON helper, the store and the scene settings are static and would carry over into
        // later tests if left changed. The folder is deleted last, after the store has been reset.
        FrameworkJson.SetJsonHelper(_previousJson);
        EncryptedPrefs.Reset();
        SceneSettings.Current = SceneSettings.FromJson("{}");
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Mixes public fields with properties, so a serializer that handles just one of the two kinds
    /// loses data and fails the round trip.
    /// </summary>
    private sealed class StoredMessage
    {
        public string? Id;
        public int State;
        public string? Content { get; set; }
        public long Time { get; set; }
        /// <summary>
        /// The non-null default tells a stored null from a member that was not written: a skipped
        /// null would come back as this text.
        /// </summary>
        public string? Reply { get; set; } = "kept when missing";
        public List<string> Tags { get; set; } = [];
    }

    [Fact]
    public void Booleans_are_kept_as_one_and_zero()
    {
        _helper.SetBool("game_start_flag", true);
        _helper.SetBool(Constant.Setting.MusicMuted, false);

        Assert.True(_helper.GetBool("game_start_flag"));
        Assert.Equal(1, _helper.GetInt("game_start_flag"));
        // The default of 9 would show up if the setting were missing, so 0 proves that false was
        // really written.
        Assert.Equal(0, _helper.GetInt(Constant.Setting.MusicMuted, 9));
        // A stored false wins over a default of true; the default counts for absent names alone,
        // as with Vibrate below.
        Assert.False(_helper.GetBool(Constant.Setting.MusicMuted, true));
        // any integer but 0 reads as true
        _helper.SetInt("GMUser", 5);
        Assert.True(_helper.GetBool("GMUser"));
        Assert.False(_helper.GetBool("absent"));
        Assert.True(_helper.GetBool(Constant.Setting.Vibrate, true));
    }

    [Fact]
    public void Absent_names_give_the_documented_defaults()
    {
        Assert.Equal(0, _helper.GetInt("user_play_count"));
        Assert.Equal(5, _helper.GetInt(Constant.Setting.QualityLevel, 5));
        Assert.Equal(0f, _helper.GetFloat(Constant.Setting.MusicVolume));
        Assert.Equal(0.3f, _helper.GetFloat(Constant.Setting.MusicVolume, 0.3f));
        // Without a default an absent text is null, not empty, so callers can tell it from a
        // stored empty text, which is read back as "" below.
        Assert.Null(_helper.GetString("chat_draft_1_1"));
        Assert.Equal("", _helper.GetString("chat_draft_1_1", ""));

        _helper.SetString("chat_draft_1_1", "");
        Assert.Equal("", _helper.GetString("chat_draft_1_1"));
    }

    [Fact]
    public void Removing_reports_whether_the_setting_was_there()
    {
        _helper.SetInt("drama_state_1", 2);

        // Removing an absent name returns false and must leave its neighbour drama_state_1
        // untouched, which the next two lines check.
        Assert.False(_helper.RemoveSetting("drama_state_2"));
        Assert.True(_helper.HasSetting("drama_state_1"));
        Assert.Equal(2, _helper.GetInt("drama_state_1"));

        Assert.True(_helper.RemoveSetting("drama_state_1"));
        Assert.False(_helper.HasSetting("drama_state_1"));
        Assert.False(_helper.RemoveSetting("drama_state_1"));

        _helper.SetInt("a", 1);
        _helper.SetString("b", "2");
        _helper.RemoveAllSettings();
        Assert.False(_helper.HasSetting("a"));
        Assert.False(_helper.HasSetting("b"));
    }

    [Fact]
    public void Objects_absent_give_the_default_and_present_come_back_field_for_field()
    {
        var fallback = new StoredMessage { Id = "fallback" };
        // Same asks for the very instance that was passed in, so the fallback may not be copied or
        // sent through JSON.
        Assert.Same(fallback, _helper.GetObject("chat_msg_x", fallback));
        Assert.Null(_helper.GetObject<StoredMessage>("chat_msg_x"));
        Assert.Null(_helper.GetObject(typeof(StoredMessage), "chat_msg_x"));
        Assert.Same(fallback, _helper.GetObject(typeof(StoredMessage), "chat_msg_x", fallback));

        var message = new StoredMessage { Id = "5f0c", State = 3, Content = "谁是凶手？", Time = 1700000000, Reply = null, Tags = ["a", "b"] };
        _helper.SetObject("chat_msg_5f0c", message);

        var back = _helper.GetObject<StoredMessage>("chat_msg_5f0c")!;
        // Reply was set to null before storing and must come back null, not as the default text of
        // the class.
        Assert.Equal(("5f0c", 3, "谁是凶手？", 1700000000L, (string?)null), (back.Id, back.State, back.Content, back.Time, back.Reply));
        Assert.Equal(["a", "b"], back.Tags);
        var untyped = Assert.IsType<StoredMessage>(_helper.GetObject(typeof(StoredMessage), "chat_msg_5f0c"));
        Assert.Equal("谁是凶手？", untyped.Content);
        // stored as its JSON text
        Assert.StartsWith("{", _helper.GetString("chat_msg_5f0c"));
    }

    [Fact]
    public void A_list_of_texts_comes_back_in_order()
    {
        // The repeated a1 and the unsorted order would expose a store that sorts its lists or
        // drops duplicates.
        List<string> ids = ["c3", "a1", "b2", "a1"];
        _helper.SetObject("chat_msg_list_3_2", ids);

        Assert.Equal(ids, _helper.GetObject<List<string>>("chat_msg_list_3_2"));
        Assert.Equal("[\"c3\",\"a1\",\"b2\",\"a1\"]", _helper.GetString("chat_msg_list_3_2"));
    }

    [Fact]
    public void Text_that_is_not_the_asked_type_fails_and_stays()
    {
        // The closing brace is missing, so the text exists but cannot be parsed. That must raise
        // an exception rather than give the default, which is kept for absent names.
        _helper.SetString("user_info", "{\"Id\":\"not closed\"");

        Assert.Throws<FrameworkException>(() => _helper.GetObject<StoredMessage>("user_info"));
        Assert.Equal("{\"Id\":\"not closed\"", _helper.GetString("user_info"));
    }

    [Fact]
    public void The_store_cannot_count_or_list_its_names()
    {
        for (int i = 0; i < 50; i++)
        {
            _helper.SetInt("drama_state_" + i, i);
        }

        // -1 means that the number is unknown: 50 settings are stored at this point, and the
        // answer is still not 50.
        Assert.Equal(-1, _helper.Count);
        Assert.True(_helper.Load());
        Assert.Null(_helper.GetAllSettingNames());
        // The list starts with an entry so that the test can see it being cleared, even though
        // there are no names to add.
        List<string> results = ["left over"];
        _helper.GetAllSettingNames(results);
        Assert.Empty(results);
        var e = Assert.Throws<FrameworkException>(() => _helper.GetAllSettingNames(null!));
        Assert.Equal("Results is invalid.", e.Message);
    }

    [Fact]
    public void Settings_written_before_a_restart_are_read_after_it()
    {
        _helper.SetBool(Constant.Setting.SoundMuted, true);
        _helper.SetFloat(Constant.Setting.UISoundVolume, 0.75f);
        _helper.SetString("game_uuid", "0f8fad5b-d9cb-469f-a165-70867728950e");
        _helper.SetObject("chat_msg_list_1_1", new List<string> { "x" });
        Assert.True(_helper.Save());

        // Reset followed by Open on the same folder plays the restart within one process. Save has
        // to come first, since the values are then expected back from the folder.
        EncryptedPrefs.Reset();
        EncryptedPrefs.Open(_folder);
        var fresh = new EncryptedPrefsSettingHelper();

        Assert.True(fresh.GetBool(Constant.Setting.SoundMuted));
        Assert.Equal(0.75f, fresh.GetFloat(Constant.Setting.UISoundVolume));
        Assert.Equal("0f8fad5b-d9cb-469f-a165-70867728950e", fresh.GetString("game_uuid"));
        Assert.Equal(["x"], fresh.GetObject<List<string>>("chat_msg_list_1_1"));
    }

    [Fact]
    public void The_settings_component_uses_the_adapter_named_in_the_scene()
    {
        // Has to be in place before the component comes up in the step below, as the helper's full
        // type name is taken from these settings.
        SceneSettings.Current = SceneSettings.FromJson("{\"Setting\": {\"SettingHelperTypeName\": \"Kestrel.Base.EncryptedPrefsSettingHelper\"}}");
        using var world = new World();
        var setting = new GameObject("Setting").AddComponent<SettingComponent>();
        world.Step(0.016);

        Assert.IsType<EncryptedPrefsSettingHelper>(setting.SettingHelper);
        setting.SetInt("user_play_count", 2);
        // Reads the static store directly, past the component, to prove that the value went
        // through the named helper.
        Assert.Equal(2, EncryptedPrefs.GetInt("user_play_count"));
        Assert.Equal(-1, setting.Count);
    }
}
