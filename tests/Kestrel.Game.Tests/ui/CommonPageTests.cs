/*
 * Checks the startup loading page, the force update popup and the popup gallery by stepping a
 * headless scene frame by frame and reading widget state in between. xUnit creates a new instance
 * of the class per test, so the scene, the constructor and Dispose bracket one test at a time. No
 * test waits on a real clock: a stated number of seconds is turned into frames of 1/60 s by the
 * scene's Run. Time, Application and SceneSettings are static, so a value written there outlives
 * the scene and has to be put back by Dispose or by the test itself.
 */
using System.Text;
using Kestrel.Engine;
using Kestrel.Engine.UI;
using Kestrel.UI;
using Kestrel.UI.Common;
using Kestrel.UI.Gallery;
using Kestrel.UI.Popups;
using Kestrel.UI.Templates;
using Kestrel.UI.Widgets;

namespace Kestrel.Game.Tests.ui;

public sealed class CommonPageTests : IDisposable
{
    private readonly PopupScene _scene = new();

    /// <summary>
    /// The field initializer runs before this body, and building PopupScene ends by setting the
    /// scale to 0, so game time runs at normal speed here because this assignment comes second.
    /// </summary>
    public CommonPageTests() => Time.TimeScale = 1f;

    /// <summary>
    /// Application is static, and the tests here write its version, platform override and URL
    /// opener and ask it to quit, so it is reset once the scene that reads it is gone.
    /// </summary>
    public void Dispose()
    {
        _scene.Dispose();
        Application.Reset();
    }

    [Fact]
    public void Without_real_progress_the_loading_page_reaches_ninety_percent_in_five_seconds_and_stays()
    {
        Application.Version = "1.4.2";
        var page = LoadingPageTemplate.CreateStartupPage(_scene.UI.InstanceRoot);
        _scene.Step();
        Assert.Equal("v1.4.2", page.versionText!.Content);
        Assert.Equal(BuiltinDataComponent.LoadingTag, page.GameObject.Tag);

        // 150 frames is about halfway to the five seconds. The range is wide on purpose of the
        // check: the bar must be moving and below its ceiling, whatever its curve.
        _scene.Run(2.5);
        Assert.InRange(page.progress!.Value, 0.3f, 0.89f);
        // Another 156 frames make 306, or 5.1 s, just past the five seconds, so the bar must now
        // rest at 0.9.
        _scene.Run(2.6);
        Assert.Equal(0.9f, page.progress.Value, 4);
        Assert.Equal("90%", page.progressText!.Content);
        _scene.Run(3);
        Assert.Equal(0.9f, page.progress.Value, 4);

        // the case list's first open removes it
        _scene.Gallery.Root.GetComponent<BuiltinDataComponent>()!.CloseLoading();
        // More than eight seconds have gone by since the page came up, so one step is enough to
        // remove it. A page closed right after creation has to wait, as the next test shows.
        _scene.Step();
        Assert.True(!page.GameObject.IsAlive);
    }

    /// <summary>
    /// Closes the page one frame after it is created. The figure jumps to 100% at once, while the
    /// bar eases and the object lives on until the shortest show time is over.
    /// </summary>
    [Fact]
    public void A_loading_page_closed_at_once_stays_its_shortest_time_and_its_bar_eases_to_full()
    {
        var page = LoadingPageTemplate.CreateStartupPage(_scene.UI.InstanceRoot);
        _scene.Step();
        _scene.Gallery.Root.GetComponent<BuiltinDataComponent>()!.CloseLoading();
        _scene.Step();
        float early = page.progress!.Value;
        Assert.True(page.GameObject.IsAlive, "not gone after one frame");
        Assert.InRange(early, 0.01f, 0.6f); // on its way, not jumped to the end
        Assert.Equal("100%", page.progressText!.Content);

        // The two waits straddle the limit: the first ends 0.2 s short of it and the second 0.1 s
        // beyond it. The two single steps taken earlier add about 0.03 s, which both margins
        // absorb.
        _scene.Run(LoadingPage.MinimumShowTime - 0.2);
        Assert.True(page.GameObject.IsAlive);
        Assert.True(page.progress.Value > 0.95f, $"the bar has nearly filled ({page.progress.Value})");
        _scene.Run(0.3);
        Assert.False(page.GameObject.IsAlive);
    }

    [Fact]
    public void Real_progress_stops_the_fake_progress()
    {
        var page = LoadingPageTemplate.CreateStartupPage(_scene.UI.InstanceRoot);
        _scene.Run(1);
        page.SetProgress(0.25f, "Downloading 1/4");
        // Five seconds would carry the fake progress up to 0.9, so a bar still at 0.25 proves that
        // SetProgress ended it.
        _scene.Run(5);
        Assert.Equal(0.25f, page.progress!.Value, 3);
        Assert.Equal("Downloading 1/4", page.progressText!.Content);

        // the figure follows at once, the bar eases after it
        page.UpdateProgress(0.5f);
        Assert.Equal("50%", page.progressText.Content);
        // One frame after the target moves from 0.25 to 0.5 the bar must lie strictly between
        // them, which rules out both a jump and a bar that has not started.
        _scene.Step();
        Assert.InRange(page.progress.Value, 0.26f, 0.49f);
        _scene.Run(1);
        Assert.Equal(0.5f, page.progress.Value, 3);
    }

    /// <summary>
    /// The rows fix the order of choice: a download setting wins over the build's own address, and
    /// a null result means nothing may be opened. Linux without a setting gets null even though the
    /// build info holds a Windows address, and a file address is refused like a missing one.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.WindowsPlayer, "", "https://dl.example/win", "https://dl.example/win")]
    [InlineData(RuntimePlatform.OSXPlayer, "", "https://dl.example/mac", "https://dl.example/mac")]
    [InlineData(RuntimePlatform.Android, "", "https://store.example/kestrel", "https://store.example/kestrel")]
    [InlineData(RuntimePlatform.LinuxPlayer, "https://kestrel.example/download", "https://dl.example/win", "https://kestrel.example/download")]
    [InlineData(RuntimePlatform.WindowsPlayer, "https://kestrel.example/download", "https://dl.example/win", "https://kestrel.example/download")]
    [InlineData(RuntimePlatform.LinuxPlayer, "", "https://dl.example/win", null)]
    [InlineData(RuntimePlatform.WindowsPlayer, "", "", null)]
    [InlineData(RuntimePlatform.WindowsPlayer, "", "file:///etc/passwd", null)]
    public void The_force_update_popup_opens_the_download_page_or_says_where_to_get_the_build_and_quits(
        RuntimePlatform platform, string setting, string buildUrl, string? opened)
    {
        // The settings are static, so they are kept here and restored in the finally block even
        // when an assertion throws.
        var before = Kestrel.Framework.SceneSettings.Current;
        try
        {
            Kestrel.Framework.SceneSettings.Current = Kestrel.Framework.SceneSettings.Load(commandLine: [$"Resource.DownloadUrl={setting}"]);
            Application.PlatformOverride = platform;
            // the built tables, so the explanation is the real text and not its key
            Kestrel.Hosting.KestrelScene.LoadTranslations(Path.Combine(AppContext.BaseDirectory, "assets"));
            Kestrel.Localization.LocalizationService.SetLanguage(Kestrel.Localization.LocalizationService.English);
            var builtin = _scene.Gallery.Root.GetComponent<BuiltinDataComponent>()!;
            // every platform's entry names the same address, so only the platform's own is read
            builtin.BuildInfoTextAsset = new TextAsset("BuildInfo", Encoding.UTF8.GetBytes(platform switch
            {
                RuntimePlatform.OSXPlayer => $"{{\"MacOSAppUrl\":\"{buildUrl}\"}}",
                RuntimePlatform.Android => $"{{\"AndroidAppUrl\":\"{buildUrl}\"}}",
                _ => $"{{\"WindowsAppUrl\":\"{buildUrl}\"}}",
            }));
            builtin.InitBuildInfo();
            var urls = new List<string>();
            // Collects the addresses instead of launching a browser, so the test can compare the
            // whole list and notice a second opening too.
            Application.UrlOpener = urls.Add;

            var popup = GameObject.Instantiate(ForceUpdatePopupTemplate.Template, _scene.UI.InstanceRoot).GetComponent<ForceUpdatePopup>()!;
            _scene.Run(0.4);
            // Kept from before the tap: the text must stay the same when a page opens and turn
            // into the explanation when none does.
            string message = popup.txtContent!.Content;
            _scene.Tap(popup.btnAccept!.GameObject.RectTransform!);
            Assert.Equal(opened is null ? Array.Empty<string>() : new[] { opened }, urls);
            string explanation = Kestrel.Localization.LocalizationService.GetTranslation(ForceUpdatePopup.NoPageKey);
            // Proves that the translation was really loaded. Without this, a key returned as its
            // own text could satisfy the comparison below.
            Assert.StartsWith("This build has no download page.", explanation, StringComparison.Ordinal);
            Assert.Equal(opened is null ? explanation : message, popup.txtContent.Content);
            Assert.True(popup.GameObject.IsAlive, "the popup stays: this build cannot go on");
            Assert.False(Application.IsQuitRequested);

            _scene.Tap(popup.btnCancel!.GameObject.RectTransform!);
            Assert.True(Application.IsQuitRequested);
        }
        finally
        {
            Kestrel.Framework.SceneSettings.Current = before;
        }
    }

    [Fact]
    public void The_gallery_builds_headless_and_shows_each_popup_in_turn()
    {
        var gallery = _scene.Gallery;
        Assert.True(gallery.Screen.GetComponentInChildren<UpDownYoyo>() is not null && gallery.Screen.GetComponentInChildren<AutoRotation>() is not null);
        Time.TimeScale = 0f; // the gallery's timer runs in real time

        // the first one on the button, the rest on the timer
        _scene.Tap(gallery.NextButton.GameObject.RectTransform!);
        var shown = new List<string> { gallery.Current! };
        gallery.Period = 1f;
        for (int i = 1; i < GalleryScene.Showcase.Length; i++)
        {
            // 63 frames, three more than the one-second period, so one change falls into each pass
            // of the loop.
            _scene.Run(1.05);
            shown.Add(gallery.Current!);
            // The update popup and the loading page are looked up as components under the instance
            // root, while the rest are found by name through HasPopup.
            bool up = gallery.Current switch
            {
                nameof(ForceUpdatePopup) => gallery.UI.InstanceRoot.GetComponentInChildren<ForceUpdatePopup>() is not null,
                nameof(LoadingPage) => gallery.UI.InstanceRoot.GetComponentInChildren<LoadingPage>() is not null,
                var popup => gallery.UI.HasPopup(popup!),
            };
            Assert.True(up, $"{gallery.Current} is on screen");
        }

        Assert.Equal(GalleryScene.Showcase, shown);
        Assert.False(gallery.UI.HasPopup(RatePopup.PopupName), "each one goes when the next comes");
        Assert.Null(gallery.UI.InstanceRoot.GetComponentInChildren<ForceUpdatePopup>());

        // and round again
        _scene.Run(1.05);
        // The turn after the last entry leads back to the first, and the loading page must have
        // been cleared away by then as well.
        Assert.Equal(GalleryScene.Showcase[0], gallery.Current);
        Assert.Null(gallery.UI.InstanceRoot.GetComponentInChildren<LoadingPage>());
    }
}
