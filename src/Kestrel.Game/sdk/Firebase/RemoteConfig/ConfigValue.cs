using System.Globalization;

namespace Kestrel.Sdk.Firebase.RemoteConfig;

/// <summary>
/// One configuration value as text, readable as the other kinds. A text that is not of the asked kind throws
/// <see cref="FormatException"/>, as the phone SDK does; callers catch it and use their own default.
/// </summary>
public readonly struct ConfigValue
{
    internal ConfigValue(string? text, ValueSource source)
    {
        StringValue = text ?? string.Empty;
        Source = source;
    }

    public string StringValue { get; }

    public ValueSource Source { get; }

    public long LongValue
    {
        get
        {
            if (Source == ValueSource.StaticValue)
            {
                return 0;
            }

            if (long.TryParse(StringValue, NumberStyles.Integer, CultureInfo.InvariantCulture, out long value))
            {
                return value;
            }

            // a whole number written as a decimal ("3.0") still reads as one
            if (double.TryParse(StringValue, NumberStyles.Float, CultureInfo.InvariantCulture, out double d)
                && d == Math.Floor(d) && d >= long.MinValue && d <= long.MaxValue)
            {
                return (long)d;
            }

            throw new FormatException($"'{StringValue}' is not an integer.");
        }
    }

    public double DoubleValue
    {
        get
        {
            if (Source == ValueSource.StaticValue)
            {
                return 0.0;
            }

            return double.TryParse(StringValue, NumberStyles.Float, CultureInfo.InvariantCulture, out double value)
                ? value
                : throw new FormatException($"'{StringValue}' is not a number.");
        }
    }

    public bool BooleanValue
    {
        get
        {
            if (Source == ValueSource.StaticValue)
            {
                return false;
            }

            return StringValue.Trim().ToLowerInvariant() switch
            {
                "true" or "1" or "yes" or "on" => true,
                "false" or "0" or "no" or "off" or "" => false,
                _ => throw new FormatException($"'{StringValue}' is not a boolean."),
            };
        }
    }
}
