using Kestrel.Engine;
using Kestrel.Game.Tests.core;
using Kestrel.Localization;

namespace Kestrel.Game.Tests.chat;

public sealed class LocalizationServiceTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly string _culture = Application.CultureName;

    public LocalizationServiceTests()
    {
        PlayerPrefs.Open(_folder.Path);
        LocalizationService.Reset();
    }

    public void Dispose()
    {
        Application.CultureName = _culture;
        LocalizationService.Reset();
        PlayerPrefs.Reset();
        _folder.Dispose();
    }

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
        Application.CultureName = expected == "Chinese" ? "en-US" : "zh-CN";
        Assert.Equal(expected, LocalizationService.CurrentLanguage);
    }

    [Fact]
    public void Keys_translate_into_the_current_language_and_fall_back_to_themselves()
    {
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
            Assert.Equal("UI/Chat/ChatTips", LocalizationService.GetTranslation("UI/Chat/ChatTips"));

            LocalizationService.Reset();
            Assert.Equal(LocalizationService.Chinese, LocalizationService.CurrentLanguage);
            Assert.Equal(new[] { LocalizationService.Chinese }, changes.Skip(changes.Count - 1));
        }
        finally
        {
            LocalizationService.LanguageChanged -= changes.Add;
        }
    }

    private static string Table(string name) => Path.Combine(AppContext.BaseDirectory, "chat", "Localization", name);
}
