using System.Globalization;
using Glimmerkiln.Engine;

/// <summary>
/// An amount written into a label in the short big-number form between a fixed prefix and suffix. The text is
/// formatted into a kept buffer and the label's text is replaced only when it reads differently, so an amount
/// that changes every frame costs no garbage until what the player sees changes.
/// </summary>
public sealed class ShortAmountText
{
    private readonly string prefix;
    private readonly string suffix;
    private readonly bool forceTwoPlaces;
    private readonly char[] buffer = new char[96];

    public ShortAmountText(string prefix, string suffix, bool forceTwoPlaces)
    {
        this.prefix = prefix;
        this.suffix = suffix;
        this.forceTwoPlaces = forceTwoPlaces;
    }

    public void Write(RichLabel label, double amount)
    {
        var span = buffer.AsSpan();
        prefix.CopyTo(span);
        int length = prefix.Length;
        if (!TryFormat(amount, forceTwoPlaces, span[length..], out int written))
        {
            label.text = prefix + Format(amount, forceTwoPlaces) + suffix;
            return;
        }
        length += written;
        if (length + suffix.Length > span.Length)
        {
            label.text = prefix + Format(amount, forceTwoPlaces) + suffix;
            return;
        }
        suffix.CopyTo(span[length..]);
        length += suffix.Length;
        var text = span[..length];
        if (!text.SequenceEqual(label.text)) label.text = new string(text);
    }

    // Plain grouped figures until the short big-number form is in.
    public static string Format(double value, bool forceTwoPlaces) => value.ToString(value < 100 ? "n2" : "n0", CultureInfo.CurrentCulture);

    private static bool TryFormat(double value, bool forceTwoPlaces, Span<char> destination, out int written) =>
        value.TryFormat(destination, out written, value < 100 ? "n2" : "n0", CultureInfo.CurrentCulture);
}
