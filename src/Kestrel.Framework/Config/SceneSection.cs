using System.Globalization;
using Kestrel.Engine;
using Microsoft.Extensions.Configuration;

namespace Kestrel.Framework;

/// <summary>
/// One component's part of the scene settings. Keys are matched without regard to case; nested objects are reached
/// with ':' ("Placements:Banner"). A value that does not read as the asked type gives the default, with a warning.
/// </summary>
public sealed class SceneSection
{
    private readonly IConfigurationSection _section;

    internal SceneSection(IConfigurationSection section)
    {
        _section = section;
    }

    public string Name => _section.Key;

    /// <summary>True when the scene settings say anything at all about this component.</summary>
    public bool Exists => _section.Exists();

    public bool HasKey(string key) => _section.GetSection(key).Value is not null;

    public string? GetString(string key, string? defaultValue = null) => _section[key] ?? defaultValue;

    public int GetInt(string key, int defaultValue = 0)
    {
        string? text = _section[key];
        if (text is null)
        {
            return defaultValue;
        }

        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value))
        {
            return value;
        }

        return Unreadable(key, text, "an integer", defaultValue);
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        string? text = _section[key];
        if (text is null)
        {
            return defaultValue;
        }

        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float value))
        {
            return value;
        }

        return Unreadable(key, text, "a number", defaultValue);
    }

    public bool GetBool(string key, bool defaultValue = false)
    {
        string? text = _section[key];
        if (text is null)
        {
            return defaultValue;
        }

        if (bool.TryParse(text, out bool value))
        {
            return value;
        }

        return text.Trim() switch
        {
            "1" => true,
            "0" => false,
            _ => Unreadable(key, text, "true or false", defaultValue),
        };
    }

    /// <summary>A new <typeparamref name="T"/> with every public property the section names set from it.</summary>
    public T Bind<T>()
        where T : new()
    {
        var options = new T();
        Bind(options);
        return options;
    }

    /// <summary>Sets the public properties of <paramref name="options"/> that the section names; the rest keep their values.</summary>
    public void Bind(object options)
    {
        ArgumentNullException.ThrowIfNull(options);
        try
        {
            _section.Bind(options);
        }
        catch (InvalidOperationException e)
        {
            throw new SceneSettingsException($"The scene settings of '{Name}' do not fit {options.GetType().Name}: {e.Message}", innerException: e);
        }
    }

    private T Unreadable<T>(string key, string text, string expected, T defaultValue)
    {
        Debug.LogWarning($"Scene setting {Name}.{key} = '{text}' is not {expected}; using {defaultValue}.");
        return defaultValue;
    }
}
