namespace Kestrel.Engine;

/// <summary>A sound file as loaded (WAV, MP3 or OGG bytes); the audio back-end decodes it.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, byte[] bytes)
    {
        Name = name;
        Bytes = bytes ?? throw new ArgumentNullException(nameof(bytes));
    }

    public string Name { get; }

    public byte[] Bytes { get; }

    /// <summary>Whatever the audio back-end keeps for this clip.</summary>
    public object? BackendData { get; set; }
}
