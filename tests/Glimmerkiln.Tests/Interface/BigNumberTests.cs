/*
 * Pins down how large amounts are written as text and read back, and how lines of a string are
 * counted. One table of amounts is crossed with two cultures and put through the formatter in
 * short and long form; further tests check the magnitude names, the rounded long form, the parser
 * and the buffer overload. The static switch DoubleExtensions.shortenToString and the current
 * culture are shared state, so a test that depends on them opens a CultureScope first, which sets
 * both and puts them back on disposal. The round-trip test ties the rounded writer to the parser
 * over the whole range of named magnitudes.
 */
using System.Globalization;
using SystemExtensions;

namespace Glimmerkiln.Tests.Interface;

// The formatting reads the current culture and one class-level switch, so these tests never run beside each other.
[Collection(nameof(BigNumberTests))]
[CollectionDefinition(nameof(BigNumberTests), DisableParallelization = true)]
public class BigNumberTests
{
    /// <summary>
    /// The first writes a decimal point and the second a decimal comma, so a formatter or parser
    /// with a fixed separator fails in one of them.
    /// </summary>
    public static readonly TheoryData<string> Cultures = new() { "en-US", "de-DE" };

    // d, forceTwoPlaces, short form (English separators), long form.
    public static readonly TheoryData<double, bool, string, string> Examples = new()
    {
        { 0, false, "0", "0" },
        { 0, true, "0", "0" },
        { -0.0, true, "0", "0" },
        { 0.256, false, "0.26", "0.26" },
        { 0.256, true, "0.26", "0.26" },
        { 0.5, false, "0.50", "0.50" },
        { 0.125, false, "0.13", "0.13" },
        { 0.999, false, "1.00", "1.00" },
        { -0.75, false, "-0.75", "-0.75" },
        { 2.5, true, "2", "2" },
        { 3.5, false, "4", "4" },
        { 999, true, "999", "999" },
        { 999.6, false, "1000", "1000" },
        { 999.6, true, "1000", "1000" },
        { 1000, false, "1K", "1 thousand" },
        { 1500, true, "1.50K", "1.50 thousand" },
        { 1500, false, "1.5K", "1.5 thousand" },
        { 1999, false, "1.99K", "1.99 thousand" },
        { -2500, true, "-2.50K", "-2.50 thousand" },
        { -2500, false, "-2.5K", "-2.5 thousand" },
        { 12345.678, false, "12.34K", "12.34 thousand" },
        { 999999.96, false, "1M", "1 million" },
        { 1234567, true, "1.23M", "1.23 million" },
        { 123456789012, true, "123.45B", "123.45 billion" },
        { 1e30, false, "1N", "1 nonillion" },
        { 1e33, false, "1d", "1 decillion" },
        { 1e36, false, "1ud", "1 undecillion" },
        { 1e39, false, "1dd", "1 duodecillion" },
        { 5.5e45, false, "5.5qd", "5.5 quattuordecillion" },
        { 1e63, false, "1v", "1 vigintillion" },
        { 4.2e100, false, "42dt", "42 duotrigintillion" },
        { 3e168, true, "3.00QQ", "3.00 quinquinquagintillion" },
        { 1e270, false, "1nO", "1 novemoctogintillion" },
        { 1e273, false, "1N", "1 nonagintillion" },
        { 1e300, false, "1nN", "1 novemnonagintillion" },
        { 9.99e302, false, "999nN", "999 novemnonagintillion" },
        { 1e303, false, "invalid input", "invalid input" },
        { -1e303, true, "invalid input", "invalid input" },
        { double.MaxValue, true, "invalid input", "invalid input" },
        { double.PositiveInfinity, false, "invalid input", "invalid input" },
    };

    /// <summary>
    /// Crosses every culture with every example, so an amount added to the table is tested in both
    /// without further work. The table holds the rules of rounding: below one an amount gets two
    /// places, from one to below a thousand it becomes a whole number with halves going to even
    /// (2.5 gives 2, 3.5 gives 4), and 999.6 becomes 1000 without moving up to 1K. From a thousand
    /// on, extra digits are cut, not rounded, so 1999 gives 1.99K, yet 999999.96 counts as a full
    /// million.
    /// </summary>
    public static TheoryData<string, double, bool, string, string> ExamplesInEachCulture()
    {
        var rows = new TheoryData<string, double, bool, string, string>();
        foreach (var culture in Cultures)
            foreach (var row in Examples)
            {
                var (d, forceTwoPlaces, shortForm, longForm) = row.Data;
                rows.Add(culture, d, forceTwoPlaces, shortForm, longForm);
            }
        return rows;
    }

    /// <summary>
    /// The flag forceTwoPlaces only shows from a thousand upwards: 1500 gives 1.50K with it and
    /// 1.5K without, while 999 stays 999 either way. From 1e303 on, in both directions, no name is
    /// left and the text is "invalid input".
    /// </summary>
    [Theory]
    [MemberData(nameof(ExamplesInEachCulture))]
    public void Amounts_read_as_their_leading_group_and_magnitude_name(string culture, double d, bool forceTwoPlaces, string shortForm, string longForm)
    {
        using var scope = new CultureScope(culture);
        // The table is written with points, so the expected text is translated to the culture's
        // separator before comparing; 1.23M is expected as 1,23M under de-DE. The names and
        // "invalid input" contain no point and pass through unchanged.
        var separator = CultureInfo.CurrentCulture.NumberFormat.NumberDecimalSeparator;

        Assert.Equal(shortForm.Replace(".", separator), DoubleExtensions.MakeString(d, forceTwoPlaces));
        // The short form is checked first because the scope starts with the switch on. Turning it
        // off here needs no clean-up of its own, since disposing the scope turns it on again even
        // when an assertion fails.
        DoubleExtensions.shortenToString = false;
        Assert.Equal(longForm.Replace(".", separator), DoubleExtensions.MakeString(d, forceTwoPlaces));
    }

    [Theory]
    [MemberData(nameof(Cultures))]
    public void Not_a_number_shows_the_cultures_own_symbol(string culture)
    {
        using var scope = new CultureScope(culture);

        // NaN takes a different path from infinity, which the table expects as "invalid input".
        Assert.Equal(CultureInfo.CurrentCulture.NumberFormat.NaNSymbol, DoubleExtensions.MakeString(double.NaN, true));
    }

    /// <summary>
    /// The table test asks the culture for its separator, so it would still pass if that lookup and
    /// the formatter were wrong in the same way. This one spells the comma out.
    /// </summary>
    [Fact]
    public void A_decimal_comma_culture_writes_a_comma()
    {
        using var scope = new CultureScope("de-DE");

        Assert.Equal("1,23M", DoubleExtensions.MakeString(1234567, true));
    }

    [Fact]
    public void Every_power_of_a_thousand_up_to_ten_to_the_300_has_its_name_in_order()
    {
        // The position in this list is the exponent divided by three: thousand is first (10^3),
        // decillion eleventh (10^33) and quinquinquagintillion fifty-sixth (10^168). After the
        // first row, each row holds one group of ten. Every piece but the last ends in a space,
        // which keeps the words apart across the joins and gives Split no empty entry at the end.
        const string expected = "thousand million billion trillion quadrillion quintillion sextillion septillion octillion nonillion "
            + "decillion undecillion duodecillion tredecillion quattuordecillion quindecillion sexdecillion septdecillion octodecillion novemdecillion "
            + "vigintillion unvigintillion duovigintillion trevigintillion quattuorvigintillion quinvigintillion sexvigintillion septvigintillion octovigintillion novemvigintillion "
            + "trigintillion untrigintillion duotrigintillion tretrigintillion quattuortrigintillion quintrigintillion sextrigintillion septtrigintillion octotrigintillion novemtrigintillion "
            + "quadragintillion unquadragintillion duoquadragintillion trequadragintillion quattuorquadragintillion quinquadragintillion sexquadragintillion septquadragintillion octoquadragintillion novemquadragintillion "
            + "quinquagintillion unquinquagintillion duoquinquagintillion trequinquagintillion quattuorquinquagintillion quinquinquagintillion sexquinquagintillion septquinquagintillion octoquinquagintillion novemquinquagintillion "
            + "sexagintillion unsexagintillion duosexagintillion tresexagintillion quattuorsexagintillion quinsexagintillion sexsexagintillion septsexagintillion octosexagintillion novemsexagintillion "
            + "septuagintillion unseptuagintillion duoseptuagintillion treseptuagintillion quattuorseptuagintillion quinseptuagintillion sexseptuagintillion septseptuagintillion octoseptuagintillion novemseptuagintillion "
            + "octogintillion unoctogintillion duooctogintillion treoctogintillion quattuoroctogintillion quinoctogintillion sexoctogintillion septoctogintillion octooctogintillion novemoctogintillion "
            + "nonagintillion unnonagintillion duononagintillion trenonagintillion quattuornonagintillion quinnonagintillion sexnonagintillion septnonagintillion octononagintillion novemnonagintillion";

        // Runs through the exponents 3, 6, 9 and so on to 300, which makes one name for each word
        // of the list. The sequence comparison below also fails on a swapped pair, not only on a
        // missing name.
        var names = Enumerable.Range(1, 100).Select(i => DoubleExtensions.MagnitudeName(3 * i, shortForm: false));

        Assert.Equal(expected.Split(' '), names);
        // 303 is the first multiple of three past the list, and null is how the lookup says that
        // there is no name. This is the same limit at which MakeString turns to "invalid input".
        Assert.Null(DoubleExtensions.MagnitudeName(303, shortForm: false));
        Assert.Null(DoubleExtensions.MagnitudeName(303, shortForm: true));
    }

    /// <summary>
    /// A bare group letter stands for the first power of its group and a unit letter goes in front
    /// for the following ones: d is 10^33, ud is 10^36, and after nd at 10^60 the next group starts
    /// with v at 10^63. Case carries meaning, as q is 10^123 and Q is 10^153.
    /// </summary>
    [Theory]
    [InlineData(33, "d")]
    [InlineData(36, "ud")]
    [InlineData(39, "dd")]
    [InlineData(42, "td")]
    [InlineData(45, "qd")]
    [InlineData(60, "nd")]
    [InlineData(63, "v")]
    [InlineData(66, "uv")]
    [InlineData(93, "t")]
    [InlineData(123, "q")]
    [InlineData(153, "Q")]
    [InlineData(168, "QQ")]
    [InlineData(270, "nO")]
    [InlineData(273, "N")]
    [InlineData(300, "nN")]
    public void Short_suffixes_join_a_unit_letter_to_the_group_letter(int e, string suffix)
    {
        Assert.Equal(suffix, DoubleExtensions.MagnitudeName(e, shortForm: true));
    }

    /// <summary>
    /// Only the leading group is rounded, to a whole number, and its magnitude is chosen
    /// beforehand: 15678 is 15.678 thousand and gives 16 thousand, while 999999 gives 1000 thousand
    /// and does not become 1 million. A small negative amount that rounds to zero loses its sign.
    /// Past the last name the number keeps its trailing space with nothing after it, as in "2 " for
    /// 2e303.
    /// </summary>
    [Theory]
    [InlineData("en-US", 0, "0")]
    [InlineData("en-US", 1, "1")]
    [InlineData("en-US", 2.5, "2")]
    [InlineData("en-US", 999.6, "1000")]
    [InlineData("en-US", 1234567, "1 million")]
    [InlineData("en-US", 15678, "16 thousand")]
    [InlineData("en-US", 999999, "1000 thousand")]
    [InlineData("en-US", 1e36, "1 undecillion")]
    [InlineData("en-US", 5.5e45, "6 quattuordecillion")]
    [InlineData("en-US", 2e303, "2 ")]
    [InlineData("de-DE", 1234567, "1 million")]
    [InlineData("en-US", 0.4, "0")]
    [InlineData("en-US", 0.6, "1")]
    [InlineData("en-US", -0.3, "0")]
    [InlineData("en-US", -1500, "-2 thousand")]
    public void The_rounded_long_form_rounds_the_leading_group_whatever_the_switch_says(string culture, double d, string expected)
    {
        using var scope = new CultureScope(culture);

        Assert.Equal(expected, DoubleExtensions.MakeRoundedString(d));
        // Unlike MakeString, the same text is expected after the switch is turned off, because
        // this form is always long.
        DoubleExtensions.shortenToString = false;
        Assert.Equal(expected, DoubleExtensions.MakeRoundedString(d));
    }

    /// <summary>
    /// The number is read in the current culture and then scaled by the magnitude word, so 1.5
    /// tredecillion becomes 1.5 times 10^42. A word that is no magnitude is ignored and the bare
    /// number returned (5 apples gives 5), but an unknown prefix on a real group name, as in
    /// zzdecillion, fails the whole text. Short suffixes are not read: 1.5K fails.
    /// </summary>
    [Theory]
    [InlineData("en-US", "2 thousand", true, 2000)]
    [InlineData("en-US", "1.5 tredecillion", true, 1.5e42)]
    [InlineData("en-US", "3 quinquinquagintillion", true, 3e168)]
    [InlineData("en-US", "2 octooctogintillion", true, 2e267)]
    [InlineData("en-US", "4 novemnonagintillion", true, 4e300)]
    [InlineData("en-US", "1 decillion", true, 1e33)]
    [InlineData("en-US", "5 apples", true, 5)]
    [InlineData("en-US", "7 fooillion", true, 7)]
    [InlineData("en-US", "1,234.5", true, 1234.5)]
    [InlineData("en-US", "2.5E+3", true, 2500)]
    [InlineData("en-US", "1.5K", false, -1)]
    [InlineData("en-US", "x million", false, -1)]
    [InlineData("en-US", "3 zzdecillion", false, -1)]
    [InlineData("en-US", "", false, -1)]
    [InlineData("de-DE", "1,5 tredecillion", true, 1.5e42)]
    [InlineData("de-DE", "2,5", true, 2.5)]
    public void The_long_form_reads_back_and_a_failure_leaves_the_value_alone(string culture, string text, bool ok, double expected)
    {
        using var scope = new CultureScope(culture);
        // The parser takes the value by reference, and the failing rows expect exactly this
        // starting value, which shows that a failure does not write to it.
        var d = -1.0;

        Assert.Equal(ok, DoubleExtensions.TryExtendedParse(text, ref d));
        // The tolerance grows with the expected value, since a fixed one would be meaningless
        // between 5 and 4e300.
        Assert.Equal(expected, d, Math.Abs(expected) * 1e-15);
    }

    [Theory]
    [MemberData(nameof(Cultures))]
    public void Rounded_long_forms_read_back_as_the_rounded_amount(string culture)
    {
        using var scope = new CultureScope(culture);

        // Each exponent is tried with three leading values, so the group holds one, two and three
        // digits in turn. The largest amount is 9.2e300, still inside the last named magnitude.
        for (var e = 0; e <= 300; e++)
        {
            foreach (var leading in new[] { 1.0, 4.7, 9.2 })
            {
                var d = leading * Math.Pow(10, e);
                var text = DoubleExtensions.MakeRoundedString(d);
                // Starting from NaN means that a parser which reports success without writing a
                // value fails too, because any comparison with NaN is false.
                var back = double.NaN;

                Assert.True(DoubleExtensions.TryExtendedParse(text, ref back), text);
                // Integer division drops the exponent to the multiple of three below it. For e = 5
                // the group is 10^3, so 4.7e5 is 470 groups; for e = 0 it is 1, and 4.7 is
                // expected back as 5.
                var group = Math.Pow(10, e / 3 * 3);
                var expected = Math.Round(d / group, MidpointRounding.ToEven) * group;
                Assert.True(Math.Abs(back - expected) <= expected * 1e-12, $"{d:E3} wrote \"{text}\" and read back {back:E6}, not {expected:E6}");
            }
        }
    }

    /// <summary>
    /// The count is the number of line feeds plus one, so empty text is one line and a final feed
    /// opens another. A carriage return adds nothing: "carriage\r\nreturn\r" holds one feed and
    /// counts as 2.
    /// </summary>
    [Theory]
    [InlineData("", 1)]
    [InlineData("one line", 1)]
    [InlineData("a\nb", 2)]
    [InlineData("ends with a feed\n", 2)]
    [InlineData("\n\n\n", 4)]
    [InlineData("carriage\r\nreturn\r", 2)]
    [InlineData("\r", 1)]
    public void Lines_are_counted_by_line_feeds(string text, int lines)
    {
        Assert.Equal(lines, StringExtensions.CountLines(text));
    }

    [Fact]
    public void A_formatted_amount_can_go_into_a_reused_buffer()
    {
        using var scope = new CultureScope("en-US");
        // MaxLength is the size a caller should reserve for this overload, which writes into the
        // given span and reports how much of it was used.
        Span<char> buffer = stackalloc char[DoubleExtensions.MaxLength];

        Assert.True(DoubleExtensions.TryMakeString(5.5e45, false, buffer, out var written));
        Assert.Equal("5.5qd", buffer[..written].ToString());
        // The text needs five characters and the slice offers three. The call reports this by
        // returning false with a written count of zero, so a caller never takes a cut-off amount
        // for a whole one.
        Assert.False(DoubleExtensions.TryMakeString(5.5e45, false, buffer[..3], out written));
        Assert.Equal(0, written);
    }

    /// <summary>
    /// Gives a test a known culture and a known switch setting for as long as it lives. It must be
    /// opened before the first formatting call.
    /// </summary>
    private sealed class CultureScope : IDisposable
    {
        /// <summary>
        /// A field initializer runs before the constructor body, so this keeps the culture from
        /// before the change.
        /// </summary>
        private readonly CultureInfo previous = CultureInfo.CurrentCulture;

        public CultureScope(string name)
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(name);
            DoubleExtensions.shortenToString = true;
        }

        /// <summary>
        /// The switch goes back to true whatever it was before the scope, so true is the resting
        /// state these tests rely on.
        /// </summary>
        public void Dispose()
        {
            CultureInfo.CurrentCulture = previous;
            DoubleExtensions.shortenToString = true;
        }
    }
}
