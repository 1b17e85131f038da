using Kestrel.Engine.UI;

namespace Kestrel.UI;

/// <summary>
/// The one visual language of every screen: a detective's desk at night. Colours, type sizes and shapes at the
/// 1080×1920 reference resolution; the pictures themselves are drawn by <see cref="ThemePictures"/>.
/// </summary>
public static class Theme
{
    public static readonly Color Wall = Color.FromHex("#12141A");
    public static readonly Color WallTop = Color.FromHex("#1A1D26");
    public static readonly Color Panel = Color.FromHex("#1F2330");
    public static readonly Color Raised = Color.FromHex("#272C3B");
    public static readonly Color Paper = Color.FromHex("#E9E2D0");
    public static readonly Color Ink = Color.FromHex("#2B2620");
    public static readonly Color TextPrimary = Color.FromHex("#ECE7DC");
    public static readonly Color TextSecondary = Color.FromHex("#A3A8B3");
    public static readonly Color TextDisabled = Color.FromHex("#5D6370");
    public static readonly Color Lamp = Color.FromHex("#E0A84F");
    public static readonly Color LampPressed = Color.FromHex("#B8863A");
    public static readonly Color Solved = Color.FromHex("#6BA368");
    public static readonly Color Failed = Color.FromHex("#C8553D");

    /// <summary>The soft shadow under cards and popups: 35 % black.</summary>
    public static readonly Color Shadow = new(0f, 0f, 0f, 0.35f);

    /// <summary>What a popup lays over the screen behind it: 60 % black.</summary>
    public static readonly Color Dim = new(0f, 0f, 0f, 0.6f);

    public const int Title = 64;
    public const int Heading = 48;
    public const int Body = 38;
    public const int Small = 30;
    public const int Counter = 28;

    public const float StoryLineSpacing = 1.35f;
    public const int PanelRadius = 24;
    public const int PillRadius = 48;
    public const int ShadowSize = 8;

    /// <summary>The grey of a disabled button: the colour's luminance at 60 % brightness, alpha kept.</summary>
    public static Color Grey(Color color)
    {
        float l = ((0.2126f * color.R) + (0.7152f * color.G) + (0.0722f * color.B)) * 0.6f;
        return new Color(l, l, l, color.A);
    }
}
