using System.Globalization;

namespace SystemExtensions;

// Money grows over hundreds of orders of magnitude, so the HUD writes it as a leading group of up to three
// digits and a name for its power of a thousand: 1.23M, 5.5qd, or 1.23 million in the long form.
public static class DoubleExtensions
{
    // True: the suffix letters follow the number (1.23M); false: one space and the English name (1.23 million).
    public static bool shortenToString = true;

    public const string InvalidInput = "invalid input";

    // The highest exponent with a name; 10^303 and above are "invalid input".
    public const int HighestNamedExponent = 300;

    // Long enough for a sign, a leading group, a space and the longest name, or any culture's NaN symbol.
    public const int MaxLength = 64;

    private static readonly string[] baseShort = ["K", "M", "B", "T", "q", "Q", "s", "S", "O", "N"];
    private static readonly string[] baseLong =
        ["thousand", "million", "billion", "trillion", "quadrillion", "quintillion", "sextillion", "septillion", "octillion", "nonillion"];

    // Groups of ten names from 10^33 on: the group's own name, then a unit prefix before it for each further power.
    private static readonly string[] groupShort = ["d", "v", "t", "q", "Q", "s", "S", "O", "N"];
    private static readonly string[] groupLong =
        ["decillion", "vigintillion", "trigintillion", "quadragintillion", "quinquagintillion", "sexagintillion", "septuagintillion", "octogintillion", "nonagintillion"];
    private static readonly string[] groupStem = ["dec", "vigin", "trigin", "quadrag", "quinquag", "sexagin", "septuagin", "octogin", "nonagin"];
    private static readonly string[] unitShort = ["u", "d", "t", "q", "Q", "s", "S", "o", "n"];
    private static readonly string[] unitLong = ["un", "duo", "tre", "quattuor", "quin", "sex", "sept", "octo", "novem"];

    private const int FirstGroupExponent = 33;

    // Index (e / 3) - 1 for e = 3, 6, ..., 300.
    private static readonly string[] shortNames = BuildNames(baseShort, groupShort, unitShort);
    private static readonly string[] longNames = BuildNames(baseLong, groupLong, unitLong);

    public static string MakeString(this double d, bool forceTwoPlaces)
    {
        Span<char> buffer = stackalloc char[MaxLength];
        return TryMakeString(d, forceTwoPlaces, buffer, out var written)
            ? new string(buffer[..written])
            : throw new InvalidOperationException("A formatted amount did not fit its buffer.");
    }

    // MakeString into a caller's buffer, so a label can format every frame and rebuild its text only on change.
    public static bool TryMakeString(this double d, bool forceTwoPlaces, Span<char> destination, out int charsWritten)
    {
        var culture = CultureInfo.CurrentCulture;
        var writer = new SpanWriter(destination);
        var v = d;
        if (d < 0)
        {
            writer.Append("-");
            v = -d;
        }

        if (double.IsNaN(v) || (v > 0 && v < 1))
        {
            // Halves go away from zero (0.125 shows 0.13); a NaN comes here too and shows the culture's symbol.
            writer.Append(Math.Round(v, 2, MidpointRounding.AwayFromZero), "F2", culture);
            return writer.Finish(out charsWritten);
        }

        if (double.IsInfinity(v)) return WriteInvalid(destination, out charsWritten);

        var (m, x) = Decompose(v, culture);
        var t = Math.Floor(m * PowerOfTenBelowAThousand(x) * 100) / 100;
        if (x < 3)
        {
            writer.Append((long)Math.Round(t, MidpointRounding.ToEven), CultureInfo.InvariantCulture);
            return writer.Finish(out charsWritten);
        }

        var e = 3 * (int)Math.Floor(x / 3);
        if (e > HighestNamedExponent) return WriteInvalid(destination, out charsWritten);

        writer.Append(t, forceTwoPlaces ? "F2" : "G15", culture);
        if (shortenToString)
        {
            writer.Append(shortNames[e / 3 - 1]);
        }
        else
        {
            writer.Append(" ");
            writer.Append(longNames[e / 3 - 1]);
        }
        return writer.Finish(out charsWritten);
    }

    // The long form rounded to a whole leading group: 1234567 gives "1 million", 999999 gives "1000 thousand".
    // Meant for zero and for values of one and above.
    public static string MakeRoundedString(this double d)
    {
        var culture = CultureInfo.CurrentCulture;
        if (double.IsNaN(d) || double.IsInfinity(d)) return d.ToString(culture);

        var (m, x) = Decompose(Math.Abs(d), culture);
        // Below one the exponent is negative and there is no leading group: the value rounds to 0 or 1.
        var leading = x < 0 ? Math.Abs(d) : m * PowerOfTenBelowAThousand(x);
        var rounded = Math.Round(leading, MidpointRounding.ToEven);
        var sign = d < 0 && rounded != 0 ? culture.NumberFormat.NegativeSign : "";
        var number = sign + rounded.ToString("G15", culture);
        if (x < 3) return number;

        var e = 3 * (int)Math.Floor(x / 3);
        return number + " " + (e <= HighestNamedExponent ? longNames[e / 3 - 1] : "");
    }

    // Reads a plain number or the long form "1.5 tredecillion" in the current culture; short suffixes are not read.
    public static bool TryExtendedParse(this string s, ref double d)
    {
        ArgumentNullException.ThrowIfNull(s);
        const NumberStyles styles = NumberStyles.Float | NumberStyles.AllowThousands;
        var culture = CultureInfo.CurrentCulture;
        if (double.TryParse(s, styles, culture, out var whole))
        {
            d = whole;
            return true;
        }

        var pieces = s.Split(' ');
        if (!double.TryParse(pieces[0], styles, culture, out var n)) return false;
        var word = pieces.Length > 1 ? pieces[1] : "";
        if (!TryReadExponent(word, out var exponent)) return false;

        d = n * Math.Pow(10, exponent);
        return true;
    }

    // The name of 10^e, or null past 10^300 and for e not a positive multiple of 3.
    internal static string? MagnitudeName(int e, bool shortForm)
    {
        if (e < 3 || e > HighestNamedExponent || e % 3 != 0) return null;
        return (shortForm ? shortNames : longNames)[e / 3 - 1];
    }

    private static bool TryReadExponent(string word, out int exponent)
    {
        var baseIndex = Array.IndexOf(baseLong, word);
        if (baseIndex >= 0)
        {
            exponent = 3 * (baseIndex + 1);
            return true;
        }

        exponent = 0;
        for (var g = 0; g < groupLong.Length; g++)
        {
            if (!word.Contains(groupLong[g], StringComparison.Ordinal)) continue;

            var groupBase = FirstGroupExponent + 30 * g;
            var unit = word[..word.IndexOf(groupStem[g], StringComparison.Ordinal)];
            var offset = UnitOffset(unit);
            if (offset < 0) return false;
            exponent = groupBase + offset;
            return true;
        }

        // A word that names no magnitude is ignored: "5 apples" reads as 5.
        return true;
    }

    private static int UnitOffset(string unit)
    {
        if (unit.Length == 0) return 0;
        // "octo" and "novem" are found anywhere in the unit text; the others must match it whole.
        var exact = Array.IndexOf(unitLong, unit, 0, 7);
        if (exact >= 0) return 3 * (exact + 1);
        if (unit.Contains("octo", StringComparison.Ordinal)) return 24;
        if (unit.Contains("novem", StringComparison.Ordinal)) return 27;
        return -1;
    }

    // Scientific notation with seven significant digits in the current culture, read back in that culture:
    // 1234567 gives m = 1.234567, x = 6, and rounding may carry into the exponent (999999.96 gives 1 and 6).
    private static (double m, double x) Decompose(double v, CultureInfo culture)
    {
        if (v == 0) return (0, 0);

        Span<char> text = stackalloc char[32];
        v.TryFormat(text, out var length, "E6", culture);
        text = text[..length];
        var split = text.LastIndexOf('E');
        var m = double.Parse(text[..split], NumberStyles.Float, culture);
        var x = double.Parse(text[(split + 1)..], NumberStyles.AllowLeadingSign, culture);
        return (m, x);
    }

    private static double PowerOfTenBelowAThousand(double x) => (x % 3) switch
    {
        0 => 1,
        1 => 10,
        _ => 100,
    };

    private static bool WriteInvalid(Span<char> destination, out int charsWritten)
    {
        var writer = new SpanWriter(destination);
        writer.Append(InvalidInput);
        return writer.Finish(out charsWritten);
    }

    private static string[] BuildNames(string[] bases, string[] groups, string[] units)
    {
        var names = new List<string>(HighestNamedExponent / 3);
        names.AddRange(bases);
        foreach (var group in groups)
        {
            names.Add(group);
            foreach (var unit in units) names.Add(unit + group);
        }
        return [.. names];
    }

    private ref struct SpanWriter(Span<char> destination)
    {
        private readonly Span<char> destination = destination;
        private int length;
        private bool overflow;

        public void Append(ReadOnlySpan<char> text)
        {
            if (overflow || !text.TryCopyTo(destination[length..])) { overflow = true; return; }
            length += text.Length;
        }

        public void Append(double value, string format, IFormatProvider provider)
        {
            if (overflow || !value.TryFormat(destination[length..], out var written, format, provider)) { overflow = true; return; }
            length += written;
        }

        public void Append(long value, IFormatProvider provider)
        {
            if (overflow || !value.TryFormat(destination[length..], out var written, default, provider)) { overflow = true; return; }
            length += written;
        }

        public readonly bool Finish(out int charsWritten)
        {
            charsWritten = overflow ? 0 : length;
            return !overflow;
        }
    }
}
