using System.Globalization;

namespace Quibo;

/// <summary>
/// The round clock's text, "{0:F1}", kept as one string per tenth shown: the value is formatted into a
/// buffer and the string for that tenth is reused, so frames whose tenth has been shown before make no
/// new string.
/// </summary>
internal sealed class ClockText
{
    private const int MaxTenths = 10_000;
    private string?[] _byTenths = new string?[64];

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
            if (c is < '0' or > '9' || tenths >= MaxTenths) return new string(text);
            tenths = tenths * 10 + (c - '0');
        }
        if (tenths >= MaxTenths) return new string(text);
        if (tenths >= _byTenths.Length) Array.Resize(ref _byTenths, Math.Min(MaxTenths, Math.Max(tenths + 1, _byTenths.Length * 2)));
        return _byTenths[tenths] ??= new string(text);
    }
}
