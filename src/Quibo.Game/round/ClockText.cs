using System.Globalization;

namespace Quibo;

/// <summary>
/// The round clock's text, "{0:F1}": the strings of every tenth up to the round's longest time are made
/// once, when the round screen is built, so a frame of the round makes no string for its clock. The value
/// is formatted into a buffer and its string looked up; a value beyond the table gets a string of its own.
/// </summary>
internal sealed class ClockText
{
    private readonly string[] _byTenths;

    public ClockText(float longestSeconds)
    {
        _byTenths = new string[(int)MathF.Ceiling(longestSeconds * 10) + 1];
        for (var i = 0; i < _byTenths.Length; i++)
            _byTenths[i] = (i / 10.0).ToString("F1", CultureInfo.InvariantCulture);
    }

    public string Format(float seconds)
    {
        Span<char> buffer = stackalloc char[32];
        if (!seconds.TryFormat(buffer, out var length, "F1", CultureInfo.InvariantCulture))
            return seconds.ToString("F1", CultureInfo.InvariantCulture);
        var text = buffer[..length];
        var tenths = 0;
        foreach (var c in text)
        {
            if (c == '.') continue;
            if (c is < '0' or > '9' || tenths >= _byTenths.Length) return new string(text);
            tenths = tenths * 10 + (c - '0');
        }
        return tenths < _byTenths.Length ? _byTenths[tenths] : new string(text);
    }
}
