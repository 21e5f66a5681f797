using System.Globalization;
using System.Resources;
using System.Text;

namespace Glimmerkiln.Engine;

/// <summary>A language the game is translated into: its culture name and its name in itself.</summary>
public readonly record struct GameLanguage(string code, string nativeName);

/// <summary>
/// The language the player reads: its texts, looked up by key in the game's resources (with the satellite
/// assembly of each language), and its culture, which numbers are written in. Chosen from the system's UI
/// language unless the player picked one; English where the system's is not one of <see cref="All"/>.
/// </summary>
public static class Language
{
    /// <summary>A made-up language for finding texts that were never made translatable: every text in it is
    /// English with accented letters, 40 % longer and in brackets.</summary>
    public const string PseudoCode = "qps-ploc";

    /// <summary>The languages the game speaks, each named in itself, in the order the options page offers them.</summary>
    public static readonly GameLanguage[] All =
    [
        new("en", "English"),
        new("de", "Deutsch"),
        new("fr", "Français"),
        new("es", "Español"),
        new("it", "Italiano"),
        new("pt-BR", "Português (Brasil)"),
        new("pl", "Polski"),
        new("tr", "Türkçe"),
        new("ru", "Русский"),
        new("ja", "日本語"),
        new("ko", "한국어"),
        new("zh-Hans", "简体中文"),
    ];

    /// <summary>Where the texts are: the host's setup's, or the resources the game sets once, before anything is shown.</summary>
    public static ResourceManager? resources
    {
        get => Current.resources;
        set
        {
            Current.resources = value;
            Changed();
        }
    }

    /// <summary>The system's culture, for numbers: the host's setup's (the platform's current culture; a test gives its own).</summary>
    public static CultureInfo systemCulture { get => Current.systemCulture; set => Current.systemCulture = value; }

    /// <summary>The system's UI language, what the game speaks unless the player chose: the host's setup's (a test gives its own).</summary>
    public static CultureInfo systemUiCulture { get => Current.systemUiCulture; set => Current.systemUiCulture = value; }

    /// <summary>The language in use: one of <see cref="All"/>' codes, or <see cref="PseudoCode"/>.</summary>
    public static string code { get => Current.code; private set => Current.code = value; }

    /// <summary>The culture numbers are written in: the system's where it is of the language in use.</summary>
    public static CultureInfo culture { get => Current.culture; private set => Current.culture = value; }

    /// <summary>Rises whenever the language changes, so what shows a text can follow it.</summary>
    public static int version { get => Current.version; private set => Current.version = value; }

    private static State Current => EngineContext.current.language;

    /// <summary>
    /// The language of one context: English with the system's figures and the setup's texts, until the game
    /// speaks the player's choice or the system's language.
    /// </summary>
    internal sealed class State(EngineSetup setup)
    {
        public readonly Dictionary<string, string> cache = new();
        public ResourceManager? resources = setup.texts;
        public CultureInfo textCulture = CultureInfo.GetCultureInfo("en");
        public CultureInfo systemCulture = setup.systemCulture;
        public CultureInfo systemUiCulture = setup.systemUiCulture;
        public string code = "en";
        public CultureInfo culture = setup.systemCulture;
        public int version;
    }

    /// <summary>The language of <paramref name="culture"/> or of its parents, else English.</summary>
    public static string Match(CultureInfo culture)
    {
        for (var c = culture; !string.IsNullOrEmpty(c.Name); c = c.Parent)
        {
            foreach (var language in All)
                if (string.Equals(language.code, c.Name, StringComparison.OrdinalIgnoreCase)) return language.code;
        }
        // Portuguese of Portugal reads the Brazilian texts, Traditional Chinese the Simplified ones, better than English.
        string two = culture.TwoLetterISOLanguageName;
        foreach (var language in All)
            if (language.code.StartsWith(two + "-", StringComparison.OrdinalIgnoreCase)) return language.code;
        return "en";
    }

    /// <summary>Whether <paramref name="code"/> names one of the game's languages (or the pseudo-language).</summary>
    public static bool IsKnown(string? code) =>
        code == PseudoCode || Array.Exists(All, l => l.code == code);

    /// <summary>
    /// Speaks <paramref name="code"/> from now on (the system's language where it is empty or unknown): texts
    /// are looked up in it and the current culture becomes its, so figures follow it too.
    /// </summary>
    public static void Use(string? code)
    {
        string chosen = IsKnown(code) ? code! : Match(systemUiCulture);
        Language.code = chosen;
        Current.textCulture = CultureInfo.GetCultureInfo(chosen == PseudoCode ? "en" : chosen);
        culture = NumberCulture(chosen);
        CultureInfo.CurrentCulture = culture;
        Changed();
    }

    /// <summary>The text of <paramref name="key"/> in the language in use; the key itself where no text has it.</summary>
    public static string Text(string key)
    {
        var language = Current;
        if (language.cache.TryGetValue(key, out var text)) return text;
        // A key with no text shows as it stands, never dressed as a translation: the pseudo-language shows it bare.
        var found = language.resources?.GetString(key, language.textCulture);
        text = found == null ? key : language.code == PseudoCode ? Pseudo(found) : found;
        language.cache[key] = text;
        return text;
    }

    /// <summary>The text of <paramref name="key"/> with its placeholders filled in, figures in the language's culture.</summary>
    public static string Format(string key, params object?[] args) => string.Format(culture, Text(key), args);

    /// <summary>
    /// The text for <paramref name="count"/> of something: <c>key.one</c>, <c>key.few</c>, <c>key.many</c> or
    /// <c>key.other</c> as the language's plural rule says (<c>key.other</c> where the language has no such form),
    /// its {0} the count written in the language's culture.
    /// </summary>
    public static string Count(string key, long count)
    {
        string form = key + "." + PluralForm(code, count);
        string text = Text(form);
        if (ReferenceEquals(text, form) || text == form) text = Text(key + ".other");
        return string.Format(culture, text, count.ToString("n0", culture));
    }

    /// <summary>Which plural form a language uses for <paramref name="n"/>: one, few, many or other.</summary>
    public static string PluralForm(string code, long n)
    {
        long mod10 = n % 10, mod100 = n % 100;
        switch (code)
        {
            case "ru":
                if (mod10 == 1 && mod100 != 11) return "one";
                if (mod10 is >= 2 and <= 4 && mod100 is < 12 or > 14) return "few";
                return "many";
            case "pl":
                if (n == 1) return "one";
                if (mod10 is >= 2 and <= 4 && mod100 is < 12 or > 14) return "few";
                return "many";
            case "fr":
                return n is 0 or 1 ? "one" : "other";
            case "ja" or "ko" or "zh-Hans":
                return "other";
            default:
                return n == 1 ? "one" : "other";
        }
    }

    /// <summary>
    /// A text in the pseudo-language: its letters accented, 40 % longer, in brackets. Placeholders ({0}),
    /// tags (&lt;sprite=0&gt;) and line breaks stay as they are, so the text still works where it is used.
    /// </summary>
    public static string Pseudo(string english)
    {
        var sb = new StringBuilder(english.Length * 2);
        sb.Append('[');
        int letters = 0;
        for (int i = 0; i < english.Length; i++)
        {
            char c = english[i];
            if (c is '{' or '<')
            {
                int end = english.IndexOf(c == '{' ? '}' : '>', i);
                if (end > i)
                {
                    sb.Append(english, i, end - i + 1);
                    i = end;
                    continue;
                }
            }
            if (char.IsLetter(c)) letters++;
            sb.Append(Accented(c));
        }
        // Longer words find the boxes that only just hold their English.
        int extra = (int)MathF.Ceiling(letters * 0.4f);
        for (int i = 0; i < extra; i++) sb.Append(i % 5 == 4 ? ' ' : '~');
        sb.Append(']');
        return sb.ToString();
    }

    /// <summary>Starts again from the system's language, its texts looked up anew.</summary>
    public static void Reset() => Use(null);

    private static void Changed()
    {
        Current.cache.Clear();
        InputGlyphs.ForgetNames();
        version++;
    }

    // The system's own culture where it speaks the chosen language (a player in Vienna keeps Austria's figures),
    // else the language's usual one.
    private static CultureInfo NumberCulture(string code)
    {
        if (code == PseudoCode) return CultureInfo.GetCultureInfo("fr-FR");
        if (Match(systemCulture) == code) return systemCulture;
        try
        {
            return CultureInfo.CreateSpecificCulture(code);
        }
        catch (CultureNotFoundException)
        {
            return CultureInfo.InvariantCulture;
        }
    }

    private static char Accented(char c) => c switch
    {
        'a' => 'å', 'b' => 'ƀ', 'c' => 'ç', 'd' => 'ð', 'e' => 'é', 'f' => 'ƒ', 'g' => 'ĝ', 'h' => 'ĥ', 'i' => 'î',
        'j' => 'ĵ', 'k' => 'ķ', 'l' => 'ļ', 'm' => 'm', 'n' => 'ñ', 'o' => 'ö', 'p' => 'þ', 'q' => 'q', 'r' => 'ŕ',
        's' => 'š', 't' => 'ţ', 'u' => 'û', 'v' => 'v', 'w' => 'ŵ', 'x' => 'x', 'y' => 'ý', 'z' => 'ž',
        'A' => 'Å', 'B' => 'Ɓ', 'C' => 'Ç', 'D' => 'Ð', 'E' => 'É', 'F' => 'Ƒ', 'G' => 'Ĝ', 'H' => 'Ĥ', 'I' => 'Î',
        'J' => 'Ĵ', 'K' => 'Ķ', 'L' => 'Ļ', 'M' => 'M', 'N' => 'Ñ', 'O' => 'Ö', 'P' => 'Þ', 'Q' => 'Q', 'R' => 'Ŕ',
        'S' => 'Š', 'T' => 'Ţ', 'U' => 'Û', 'V' => 'V', 'W' => 'Ŵ', 'X' => 'X', 'Y' => 'Ý', 'Z' => 'Ž',
        _ => c,
    };
}
