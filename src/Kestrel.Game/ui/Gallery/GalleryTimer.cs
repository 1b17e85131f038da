using Kestrel.Engine;

namespace Kestrel.UI.Gallery;

/// <summary>Moves the gallery on to its next popup every <see cref="GalleryScene.Period"/> seconds of real time.</summary>
public sealed class GalleryTimer : Behaviour
{
    private float _elapsed;

    public GalleryScene? Gallery { get; set; }

    protected override void Update()
    {
        if (Gallery is not { Period: > 0f } gallery)
        {
            return;
        }

        _elapsed += Engine.Time.UnscaledDeltaTime;
        if (_elapsed >= gallery.Period)
        {
            _elapsed = 0f;
            gallery.ShowNext();
        }
    }
}
