using Kestrel.Engine;
using Kestrel.Engine.UI;
using Kestrel.Engine.UI.Testing;
using Kestrel.Framework.Resource;
using Kestrel.Framework.UI;
using Kestrel.Game.Tests.core;
using Kestrel.Localization;
using Kestrel.UI;
using Kestrel.UI.Gallery;
using Kestrel.Utils;

namespace Kestrel.Game.Tests.ui;

/// <summary>
/// The gallery's headless scene (form manager with its three groups, the popup templates, the event system) with
/// its timer off, the game's time stopped, a player's hands, and English texts from a small table.
/// </summary>
internal sealed class PopupScene : IDisposable
{
    public const double Frame = 1 / 60.0;

    private readonly TempFolder _prefs = new();

    public PopupScene(string translations = "")
    {
        PlayerPrefs.Open(_prefs.Path);
        LocalizationService.Reset();
        LocalizationService.SetLanguage(LocalizationService.English);
        LocalizationService.LoadTable(LocalizationService.English, translations);
        World = new World();
        Gallery = GalleryScene.Build(World);
        Gallery.Period = 0f;
        Input = new ManualInputDriver(Gallery.EventSystem);
        Step();
        Time.TimeScale = 0f;
    }

    public World World { get; }

    public GalleryScene Gallery { get; }

    public UIComponent UI => Gallery.UI;

    public ResourceComponent Resource => Gallery.Root.GetComponent<ResourceComponent>()!;

    public ManualInputDriver Input { get; }

    public void Step() => World.Step(Frame);

    /// <summary>Steps whole frames for about <paramref name="seconds"/> of real time.</summary>
    public void Run(double seconds)
    {
        int frames = (int)Math.Round(seconds / Frame);
        for (int i = 0; i < frames; i++)
        {
            Step();
        }
    }

    /// <summary>Registers a test template as form asset <paramref name="assetName"/>.</summary>
    public void Register(string assetName, ObjectTemplate template)
        => Resource.RegisterTemplate(AssetUtil.GetUIFormAsset(assetName), template);

    /// <summary>Opens a popup and steps until its template has loaded and it is on screen.</summary>
    public T Open<T>(string popupName, object? userData = null) where T : BasePopup
    {
        Assert.NotNull(UI.OpenPopup(popupName, userData));
        for (int i = 0; i < 10 && UI.GetPopup(popupName) is null; i++)
        {
            Step();
        }

        return Assert.IsType<T>(UI.GetPopup(popupName));
    }

    public void Tap(RectTransform element)
    {
        Input.MoveTo(element).Click();
        Step();
    }

    public void Dispose()
    {
        World.Dispose();
        LocalizationService.Reset();
        PlayerPrefs.Reset();
        _prefs.Dispose();
    }
}
