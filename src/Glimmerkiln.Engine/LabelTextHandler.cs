using System.Globalization;
using System.Runtime.CompilerServices;

namespace Glimmerkiln.Engine;

/// <summary>
/// Builds a label's text from an interpolated string straight into the label's own reused buffer, so
/// <c>label.SetText($"&lt;sprite=0&gt;{amount}")</c> makes no garbage while the text shown stays the same.
/// Values are formatted with the current culture; a value type that formats itself into a span
/// (<see cref="ISpanFormattable"/>) is never boxed.
/// </summary>
[InterpolatedStringHandler]
public ref struct LabelTextHandler
{
    private readonly RichLabel label;
    private readonly IFormatProvider provider;
    private char[] buffer;
    private int length;

    /// <summary>
    /// The compiler's call at the start of <c>label.SetText($"...")</c>: takes the label's buffer, sized for the
    /// string.
    /// </summary>
    public LabelTextHandler(int literalLength, int formattedCount, RichLabel label)
    {
        this.label = label;
        provider = CultureInfo.CurrentCulture;
        buffer = label.TextBuffer(literalLength + formattedCount * 16);
        length = 0;
    }

    internal readonly ReadOnlySpan<char> text => buffer.AsSpan(0, length);

    /// <summary>The compiler's call for a literal part of the string.</summary>
    public void AppendLiteral(string value) => AppendFormatted(value.AsSpan());

    /// <summary>The compiler's call for a string hole; null adds nothing.</summary>
    public void AppendFormatted(string? value) => AppendFormatted(value.AsSpan());

    /// <summary>The compiler's call for a span of characters, copied as they are.</summary>
    public void AppendFormatted(ReadOnlySpan<char> value)
    {
        Reserve(value.Length);
        value.CopyTo(buffer.AsSpan(length));
        length += value.Length;
    }

    // The game's figures have overloads of their own, so not even an unoptimised build boxes them.
    /// <inheritdoc cref="AppendFormatted{T}(T, string?)"/>
    public void AppendFormatted(int value) => AppendSpanFormattable(value, null);
    /// <inheritdoc cref="AppendFormatted{T}(T, string?)"/>
    public void AppendFormatted(int value, string? format) => AppendSpanFormattable(value, format);
    /// <inheritdoc cref="AppendFormatted{T}(T, string?)"/>
    public void AppendFormatted(long value) => AppendSpanFormattable(value, null);
    /// <inheritdoc cref="AppendFormatted{T}(T, string?)"/>
    public void AppendFormatted(long value, string? format) => AppendSpanFormattable(value, format);
    /// <inheritdoc cref="AppendFormatted{T}(T, string?)"/>
    public void AppendFormatted(float value) => AppendSpanFormattable(value, null);
    /// <inheritdoc cref="AppendFormatted{T}(T, string?)"/>
    public void AppendFormatted(float value, string? format) => AppendSpanFormattable(value, format);
    /// <inheritdoc cref="AppendFormatted{T}(T, string?)"/>
    public void AppendFormatted(double value) => AppendSpanFormattable(value, null);
    /// <inheritdoc cref="AppendFormatted{T}(T, string?)"/>
    public void AppendFormatted(double value, string? format) => AppendSpanFormattable(value, format);

    /// <inheritdoc cref="AppendFormatted{T}(T, string?)"/>
    public void AppendFormatted<T>(T value) => AppendFormatted(value, null);

    /// <summary>
    /// The compiler's call for a value hole, with the hole's format string if any (<c>{money:0.0}</c>): written in
    /// the current culture, straight into the buffer when the value formats itself into a span.
    /// </summary>
    public void AppendFormatted<T>(T value, string? format)
    {
        if (value is ISpanFormattable)
        {
            int written;
            // The cast on a generic value is a constrained call: no box for a struct.
            while (!((ISpanFormattable)value).TryFormat(buffer.AsSpan(length), out written, format, provider))
                Reserve(buffer.Length - length + 1);
            length += written;
            return;
        }
        AppendFormatted(value is IFormattable f ? f.ToString(format, provider) : value?.ToString());
    }

    private void AppendSpanFormattable<T>(T value, string? format) where T : ISpanFormattable
    {
        int written;
        while (!value.TryFormat(buffer.AsSpan(length), out written, format, provider))
            Reserve(buffer.Length - length + 1);
        length += written;
    }

    private void Reserve(int more)
    {
        if (length + more <= buffer.Length) return;
        buffer = label.TextBuffer(Math.Max(buffer.Length * 2, length + more), keep: length);
    }
}
