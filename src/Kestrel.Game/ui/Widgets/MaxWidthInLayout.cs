using Kestrel.Engine;
using Kestrel.Engine.UI;

namespace Kestrel.UI.Widgets;

/// <summary>Lets a label in a layout grow until it first passes <see cref="_maxWidth"/>, then holds it at the cap for good.</summary>
public class MaxWidthInLayout : Behaviour
{
    public float _maxWidth;
    private LayoutElement? _le;
    private RectTransform? _rtf;

    protected override void Awake()
    {
        _le = GameObject.GetOrAddComponent<LayoutElement>();
        _rtf = GameObject.RectTransform;
    }

    protected override void Update()
    {
        if (_le is null || _rtf is null || _le.PreferredWidth > 0f)
        {
            return;
        }

        if (_rtf.Rect.Width > _maxWidth)
        {
            _le.PreferredWidth = _maxWidth;
        }
    }
}
