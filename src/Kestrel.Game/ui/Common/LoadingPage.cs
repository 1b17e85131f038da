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

    /// <summary>The shortest time the page stays up, in real time, so it never just flickers past.</summary>
    public const float MinimumShowTime = 0.8f;

    // the bar eases toward the progress it was given at this rate (per second), rather than jumping
    private const float Easing = 10f;

    private float _target;
    private float _shownSince = -1f;
    private bool _closing;

    private static int s_Shown;

    /// <summary>The progress the bar is heading for; the bar itself eases toward it.</summary>
    public float Target => _target;

    /// <summary>How many loading pages are up: the host knows from it when start-up is over.</summary>
    public static int Shown => Volatile.Read(ref s_Shown);

    protected override void Awake()
    {
        base.Awake();
        Interlocked.Increment(ref s_Shown);
    }

    protected override void OnDestroy()
    {
        Interlocked.Decrement(ref s_Shown);
        base.OnDestroy();
    }

    protected override void Start()
    {
        InitStandalone();
        if (versionText is not null)
        {
            versionText.Content = "v" + Application.Version;
        }

        _shownSince = (float)Time.RealtimeSinceStartup;
        float fake = 0f;
        tweener = Tweens.To(() => fake, v =>
        {
            fake = v;
            _target = v;
            if (progressText is not null)
            {
                progressText.Content = Percent(v);
            }
        }, FakeProgress, FakeProgressTime);
    }

    protected override void Update()
    {
        if (progress is not null && progress.Value != _target)
        {
            float step = 1f - MathF.Exp(-Easing * Time.UnscaledDeltaTime);
            float next = progress.Value + ((_target - progress.Value) * step);
            progress.Value = MathF.Abs(_target - next) < 0.001f ? _target : next;
        }

        if (_closing && Time.RealtimeSinceStartup - _shownSince >= MinimumShowTime)
        {
            _closing = false;
            Destroy(GameObject);
        }
    }

    /// <summary>Closes the page once it has been up for <see cref="MinimumShowTime"/>, the bar filled meanwhile.</summary>
    public void CloseWhenShown()
    {
        _target = 1f;
        tweener?.Kill();
        if (progressText is not null)
        {
            progressText.Content = Percent(1f);
        }

        if (_shownSince < 0f || Time.RealtimeSinceStartup - _shownSince >= MinimumShowTime)
        {
            Destroy(GameObject);
            return;
        }

        _closing = true;
    }

    /// <summary>Shows a fraction on the bar and as a percentage.</summary>
    public void UpdateProgress(float value)
    {
        _target = value;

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
        }

        _target = progressValue;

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

    // a whole number: the bar is the fine measure, the figure only says roughly where it is
    private static string Percent(float value) => ((int)MathF.Round(value * 100f)).ToString(CultureInfo.InvariantCulture) + "%";
}
