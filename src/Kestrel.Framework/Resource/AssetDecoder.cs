using System.Numerics;
using Kestrel.Engine;

namespace Kestrel.Framework.Resource;

/// <summary>Turns a packaged file's bytes into the asset object its path stands for.</summary>
internal static class AssetDecoder
{
    public static AssetKind KindOf(string assetName)
    {
        var ext = Path.GetExtension(assetName.AsSpan());
        if (ext.Equals(".bytes", StringComparison.OrdinalIgnoreCase)
            || ext.Equals(".txt", StringComparison.OrdinalIgnoreCase)
            || ext.Equals(".json", StringComparison.OrdinalIgnoreCase))
        {
            return AssetKind.Text;
        }

        if (ext.Equals(".png", StringComparison.OrdinalIgnoreCase) || ext.Equals(".jpg", StringComparison.OrdinalIgnoreCase))
        {
            return AssetKind.Image;
        }

        if (ext.Equals(".wav", StringComparison.OrdinalIgnoreCase)
            || ext.Equals(".mp3", StringComparison.OrdinalIgnoreCase)
            || ext.Equals(".ogg", StringComparison.OrdinalIgnoreCase))
        {
            return AssetKind.Audio;
        }

        return AssetKind.Unknown;
    }

    /// <summary>Whether a file of this kind can be handed out as the requested type (null or object: as it is).</summary>
    public static bool Accepts(AssetKind kind, Type? requested)
    {
        if (requested is null || requested == typeof(object))
        {
            return kind != AssetKind.Unknown;
        }

        return kind switch
        {
            AssetKind.Text => requested == typeof(TextAsset),
            AssetKind.Image => requested == typeof(Texture2D) || requested == typeof(Sprite),
            AssetKind.Audio => requested == typeof(AudioClip),
            // a file of no known kind is still readable as raw bytes when asked for so
            _ => requested == typeof(TextAsset),
        };
    }

    /// <summary>A picture as it was asked for: the texture, or a sprite over the whole of it with a centred pivot.</summary>
    public static object AsRequested(Texture2D texture, Type? requested)
        => requested == typeof(Sprite) ? new Sprite(texture, new RectF(0f, 0f, texture.Width, texture.Height), new Vector2(0.5f, 0.5f)) : texture;

    /// <summary>The asset, or null with a reason when the bytes are not what the extension promises.</summary>
    public static object? Decode(string assetName, AssetKind kind, Type? requested, byte[] bytes, out string error)
    {
        error = string.Empty;
        string name = Path.GetFileNameWithoutExtension(assetName);
        switch (kind)
        {
            case AssetKind.Image:
                if (!ImageHeader.TryReadSize(bytes, out int width, out int height))
                {
                    error = $"'{assetName}' is not a readable PNG or JPEG picture.";
                    return null;
                }

                return AsRequested(new Texture2D(name, width, height, encoded: bytes), requested);

            case AssetKind.Audio:
                if (!LooksLikeAudio(bytes))
                {
                    error = $"'{assetName}' is not a readable WAV, MP3 or OGG sound.";
                    return null;
                }

                return new AudioClip(name, bytes);

            default:
                return new TextAsset(name, bytes);
        }
    }

    private static bool LooksLikeAudio(ReadOnlySpan<byte> b)
    {
        if (b.Length >= 12 && b[..4].SequenceEqual("RIFF"u8) && b.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            return true;
        }

        if (b.Length >= 4 && b[..4].SequenceEqual("OggS"u8))
        {
            return true;
        }

        // MP3: an ID3 tag, or a bare frame sync (11 set bits)
        return b.Length >= 3 && (b[..3].SequenceEqual("ID3"u8) || (b[0] == 0xFF && (b[1] & 0xE0) == 0xE0));
    }
}
