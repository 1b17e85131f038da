/*
 * Builds the game's UI templates and checks that their labels hold localization keys instead of
 * fixed words. AllTemplates finds the templates by reflection, Texts instantiates one and lists
 * its labels with their paths, and Table reads a built language file straight from disk. The
 * theory compares these without loading any table into the localization service, because a loaded
 * table would replace the keys with their texts. Since that service and the preferences are
 * static, the constructor and Dispose both reset state around each test.
 */
using System.Reflection;
using Kestrel.Engine;
using Kestrel.Engine.UI;
using Kestrel.Game.Tests.core;
using Kestrel.Hosting;
using Kestrel.Localization;
using Kestrel.UI;
using Kestrel.UI.Templates;
using Kestrel.UI.Templates.Screens;

namespace Kestrel.Game.Tests.ui;

/// <summary>
/// Every word a template puts on the screen is a localization key with a text in both built tables. Each template
/// of the game (every <see cref="ObjectTemplate"/> the template classes hold) is built with no tables loaded, so
/// a label shows its key; a label that shows words which are no key was written into the template by hand.
/// </summary>
public sealed class TemplateTextTests : IDisposable
{
    private readonly TempFolder _prefs = new();
    private readonly World _world = new();

    /// <summary>
    /// Preferences are pointed at a temporary folder, so a language kept on the machine cannot
    /// reach the tests and SetLanguage does not write to the real ones.
    /// </summary>
    public TemplateTextTests()
    {
        PlayerPrefs.Open(_prefs.Path);
        LocalizationService.Reset();
        _world.MakeCurrent();
    }

    /// <summary>
    /// The temporary folder goes last, after the preferences opened on it have been reset.
    /// </summary>
    public void Dispose()
    {
        _world.Dispose();
        LocalizationService.Reset();
        PlayerPrefs.Reset();
        _prefs.Dispose();
    }

    /// <summary>
    /// Only the names travel as test data; the test finds the template again by its name, so every
    /// case shows up under a readable name.
    /// </summary>
    public static TheoryData<string> Templates()
    {
        var data = new TheoryData<string>();
        foreach (var (name, _) in AllTemplates())
        {
            data.Add(name);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Templates))]
    public void A_template_shows_words_only_through_keys_that_both_languages_translate(string name)
    {
        // Single also demands that names are unique. A name holds the class without its namespace,
        // so two classes of the same name with the same member would fail here.
        var template = AllTemplates().Single(t => t.Name == name).Template;
        var shown = Texts(template);
        // This reads the file only and leaves the localization service empty, so the labels keep
        // showing their keys.
        var english = Table(LocalizationService.English);
        var chinese = Table(LocalizationService.Chinese);

        foreach (var (path, content) in shown)
        {
            // IsLetter is true for Chinese characters as well, so words written by hand in either
            // language go on to the key check.
            if (!content.Any(char.IsLetter))
            {
                continue; // empty, a number or a symbol
            }

            Assert.True(content.StartsWith("UI/", StringComparison.Ordinal), $"{name}: '{path}' shows the words \"{content}\" instead of a key");
            Assert.True(english.ContainsKey(content) && chinese.ContainsKey(content), $"{name}: '{path}' shows {content}, which the built tables lack");
        }
    }

    [Fact]
    public void The_templates_looked_at_include_every_registered_screen_and_popup()
    {
        // Guards the search itself: a registered template that reflection does not find would
        // otherwise just be missing from the theory, and nothing would fail.
        var looked = AllTemplates().Select(t => t.Template).ToHashSet();
        var registered = ScreenTemplates.All.Select(s => s.Template).Concat(PopupTemplates.Popups.Select(p => p.Template))
            .Append(LoadingPageTemplate.Template).Append(ForceUpdatePopupTemplate.Template);
        Assert.All(registered, t => Assert.Contains(t, looked));
    }

    [Fact]
    public void With_the_Chinese_table_a_template_shows_the_Chinese_text_of_its_key()
    {
        // Unlike the theory, this test needs the real tables, loaded and switched to Chinese
        // before Texts instantiates the template.
        KestrelScene.LoadTranslations(Path.Combine(AppContext.BaseDirectory, "assets"));
        LocalizationService.SetLanguage(LocalizationService.Chinese);

        var texts = Texts(DramaDetailViewTemplate.Screen).Select(t => t.Content).ToList();

        Assert.Contains("开始调查", texts);
        Assert.DoesNotContain(texts, t => t.StartsWith("UI/", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("Next")]
    [InlineData("▶ Play")]
    [InlineData("下一个")]
    public void A_symbol_with_words_in_it_is_refused(string symbol)
    {
        // Letters of any script are refused, even behind a real symbol as in "▶ Play", so words
        // cannot get round the keys by way of a glyph.
        var rt = GameObject.CreateUI("Glyph").RectTransform!;
        Assert.Throws<ArgumentException>(() => TemplateKit.Glyph(rt, symbol, Theme.Body, Theme.TextPrimary));
    }

    /// <summary>Every template the game's template classes hold, by the class and member that holds it.</summary>
    private static IEnumerable<(string Name, ObjectTemplate Template)> AllTemplates()
    {
        // Private holders count too, but only static ones: the values are read without an
        // instance.
        const BindingFlags statics = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;
        // The prefix match takes in nested namespaces. A type without a namespace gives null,
        // which is not equal to true, and is left out.
        foreach (var type in typeof(TemplateKit).Assembly.GetTypes().Where(t => t.Namespace?.StartsWith(typeof(TemplateKit).Namespace!, StringComparison.Ordinal) == true))
        {
            // a property's backing field is the property itself
            foreach (var field in type.GetFields(statics).Where(f => f.FieldType == typeof(ObjectTemplate) && !f.Name.StartsWith('<')))
            {
                yield return ($"{type.Name}.{field.Name}", (ObjectTemplate)field.GetValue(null)!);
            }

            foreach (var property in type.GetProperties(statics).Where(p => p.PropertyType == typeof(ObjectTemplate)))
            {
                yield return ($"{type.Name}.{property.Name}", (ObjectTemplate)property.GetValue(null)!);
            }
        }
    }

    private static List<(string Path, string Content)> Texts(ObjectTemplate template)
    {
        // The template is instantiated because the check is about what the finished labels show.
        var root = GameObject.Instantiate(template);
        var texts = new List<Text>();
        root.GetComponentsInChildren(true, texts);
        return texts.Select(t => (PathOf(t.Transform), t.Content)).ToList();
    }

    /// <summary>
    /// Climbs to the root and joins the names on the way back, for example "Root/Panel/Title", so a
    /// failure names the exact label.
    /// </summary>
    private static string PathOf(Transform t) => t.Parent is null ? t.GameObject.Name : PathOf(t.Parent) + "/" + t.GameObject.Name;

    private static Dictionary<string, string> Table(string language)
    {
        string file = Path.Combine(AppContext.BaseDirectory, "assets", "Assets", "Project", "Localization", language + ".txt");
        // Blank lines, lines starting with # and lines without a tab are skipped. The split stops
        // at the first tab, so a later tab stays in the text. A key that occurs twice makes
        // ToDictionary throw, which fails the test.
        return File.ReadAllLines(file).Where(l => l.Length > 0 && l[0] != '#' && l.Contains('\t'))
            .Select(l => l.Split('\t', 2)).ToDictionary(p => p[0], p => p[1], StringComparer.Ordinal);
    }
}
