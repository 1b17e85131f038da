/*
 * Checks how LocalizationService picks, remembers and switches the language, and how it looks up
 * plain and counted texts. The service, PlayerPrefs and Application.CultureName are static state,
 * so the constructor points the preferences at a temporary folder and Dispose puts everything
 * back. xUnit builds a new instance for each case, so every row begins without a stored language.
 * Lookup tests read small tables next to the test binary, while the plural test reads the tables
 * in the game's assets.
 */
using Kestrel.Engine;
using Kestrel.Game.Tests.core;
using Kestrel.Localization;

namespace Kestrel.Game.Tests.chat;

public sealed class LocalizationServiceTests : IDisposable
{
    private readonly TempFolder _folder = new();
    /// <summary>
    /// Taken before a test changes the process-wide culture, so that Dispose can restore it.
    /// </summary>
    private readonly string _culture = Application.CultureName;

    public LocalizationServiceTests()
    {
        // The preferences must be opened on the empty folder first, so that the language is chosen
        // afresh after the reset and not read from an earlier store.
        PlayerPrefs.Open(_folder.Path);
        LocalizationService.Reset();
    }

    public void Dispose()
    {
        Application.CultureName = _culture;
        LocalizationService.Reset();
        PlayerPrefs.Reset();
        // Goes last, since the preferences were opened on this folder and have to be reset before
        // it disappears.
        _folder.Dispose();
    }

    /// <summary>
    /// Simplified Chinese cultures give Chinese. Traditional Chinese (zh-TW) and languages without
    /// a table fall back to English.
    /// </summary>
    [Theory]
    [InlineData("zh-CN", "Chinese")]
    [InlineData("zh-Hans-SG", "Chinese")]
    [InlineData("zh-TW", "English")]
    [InlineData("en-US", "English")]
    [InlineData("fr-FR", "English")]
    public void The_first_start_takes_the_language_from_the_system_and_keeps_it(string culture, string expected)
    {
        Application.CultureName = culture;
        Assert.Equal(expected, LocalizationService.CurrentLanguage);

        // a later start reads the preference, whatever the system says then
        LocalizationService.Reset();
        // Set to a culture that would give the other language, so the old answer can only come
        // from the preference. For zh-TW the first answer is English, and the system then says
        // zh-CN.
        Application.CultureName = expected == "Chinese" ? "en-US" : "zh-CN";
        Assert.Equal(expected, LocalizationService.CurrentLanguage);
    }

    [Fact]
    public void Keys_translate_into_the_current_language_and_fall_back_to_themselves()
    {
        // The two calls cover both overloads: a text asset holding raw bytes, and a plain string.
        LocalizationService.LoadTable(LocalizationService.English, new TextAsset("English.txt", File.ReadAllBytes(Table("English.txt"))));
        LocalizationService.LoadTable(LocalizationService.Chinese, File.ReadAllText(Table("Chinese.txt")));
        var changes = new List<string>();
        LocalizationService.LanguageChanged += changes.Add;
        try
        {
            LocalizationService.SetLanguage(LocalizationService.English);
            Assert.Equal("Bertha Quill", LocalizationService.GetTranslation("Role/Bertha"));
            Assert.Equal("Ask one question at a time.\nBe brief.", LocalizationService.GetTranslation("UI/Chat/ChatTips"));
            Assert.Equal("Role/Nobody", LocalizationService.GetTranslation("Role/Nobody"));

            LocalizationService.SetLanguage(LocalizationService.Chinese);
            Assert.Equal("贝莎", LocalizationService.GetTranslation("Role/Bertha"));
            // The English table has this key and the Chinese one does not. The key itself comes
            // back, not the English text, so a missing translation shows on screen as its key.
            Assert.Equal("UI/Chat/ChatTips", LocalizationService.GetTranslation("UI/Chat/ChatTips"));

            LocalizationService.Reset();
            Assert.Equal(LocalizationService.Chinese, LocalizationService.CurrentLanguage);
            // Only the last notification is compared, because earlier ones can depend on the
            // language the test started in.
            Assert.Equal(new[] { LocalizationService.Chinese }, changes.Skip(changes.Count - 1));
        }
        finally
        {
            // The event is static and would hold on to this list after the test. Removal works
            // because two delegates on the same list and method compare equal.
            LocalizationService.LanguageChanged -= changes.Add;
        }
    }

    /// <summary>
    /// English uses the singular for 1 only. The row for 11 guards against a rule that looks at the
    /// last digit. Chinese has one form for every count.
    /// </summary>
    [Theory]
    [InlineData("English", 0, "0 questions left for Ann", "questions left")]
    [InlineData("English", 1, "1 question left for Ann", "question left")]
    [InlineData("English", 2, "2 questions left for Ann", "questions left")]
    [InlineData("English", 11, "11 questions left for Ann", "questions left")]
    [InlineData("Chinese", 1, "还可以向Ann提问1次", "剩余提问")]
    [InlineData("Chinese", 2, "还可以向Ann提问2次", "剩余提问")]
    public void Counted_texts_of_the_built_tables_take_the_form_for_their_count(string language, int count, string tip, string caption)
    {
        LocalizationService.LoadTable(language, File.ReadAllText(BuiltTable(language + ".txt")));
        LocalizationService.SetLanguage(language);
        string text = LocalizationService.GetPlural(Kestrel.UI.Screens.DramaChatView.ChatTipsKey, count);
        // Argument 0 is the count and 1 the name. Numbered placeholders let the Chinese text put
        // the name before the count.
        Assert.Equal(tip, string.Format(System.Globalization.CultureInfo.InvariantCulture, text, count, "Ann"));
        Assert.Equal(caption, LocalizationService.GetPlural(Kestrel.UI.Screens.InterrogatedRoleItem.ChatCountKey, count));
    }

    // the tables the content build wrote into the game's assets
    private static string BuiltTable(string name)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Kestrel.slnx")))
        {
            dir = dir.Parent;
        }

        Assert.NotNull(dir);
        return Path.Combine(dir.FullName, "assets", "Assets", "Project", "Localization", name);
    }

    private static string Table(string name) => Path.Combine(AppContext.BaseDirectory, "chat", "Localization", name);
}
