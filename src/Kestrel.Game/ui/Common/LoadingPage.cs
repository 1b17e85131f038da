using System.Globalization;
using Kestrel.Engine;
using Kestrel.Engine.Tweening;
using Kestrel.Engine.UI;

namespace Kestrel.UI.Common;

/// <summary>
/// The start-up loading screen: fake progress to 90 % over 5 s of game time until the resource update reports
/// real progress, the version underneath.
/// </summary>
public class LoadingPage : PlainForm
{
    /// <summary>Where the fake progress stops and how long it takes to get there.</summary>
    public const float FakeProgress = 0.9f;
    public const float FakeProgressTime = 5f;

    public Slider? progress;
    public Text? progressText;
    public Text? versionText;
    public Image? logo;
    public Tweener? tweener;

    protected override void Start()
    {
        InitStandalone();
        if (versionText is not null)
        {
            versionText.Content = "v" + Application.Version;
        }

        float shown = 0f;
        tweener = Tweens.To(() => shown, v =>
        {
            shown = v;
            if (progressText is not null)
            {
                progressText.Content = Percent(v);
            }
        }, FakeProgress, FakeProgressTime);
        progress?.ValueTo(FakeProgress, FakeProgressTime);
        logo?.SetNativeSize();
    }

    /// <summary>Shows a fraction on the bar and as a percentage.</summary>
    public void UpdateProgress(float value)
    {
        if (progress is not null)
        {
            progress.Value = value;
        }

        if (progressText is not null)
        {
            progressText.Content = Percent(value);
        }
    }

    /// <summary>Real progress from the resource update: ends the fake progress for good.</summary>
    public void SetProgress(float progressValue, string description)
    {
        if (tweener is not null && tweener.IsPlaying())
        {
            tweener.Kill();
            if (progress is not null)
            {
                Tweens.Kill(progress);
            }
        }

        if (progress is not null)
        {
            progress.Value = progressValue;
        }

        if (progressText is not null)
        {
            progressText.Content = description;
        }
    }

    protected override void OnDisable()
    {
        if (tweener is not null && tweener.IsActive() && tweener.IsPlaying())
        {
            tweener.Kill();
        }

        if (progress is not null)
        {
            Tweens.Kill(progress);
        }

        base.OnDisable();
    }

    private static string Percent(float value) => value.ToString("P2", CultureInfo.InvariantCulture);
}
