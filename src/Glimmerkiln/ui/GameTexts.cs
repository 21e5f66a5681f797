using System.Globalization;
using System.Resources;
using GlassClasses;
using Glimmerkiln.Engine;

[assembly: NeutralResourcesLanguage("en")]

namespace Glimmerkiln.UI;

/// <summary>
/// The game's texts in every language it speaks: lang/Texts.resx holds the English ones, each Texts.CODE.resx a
/// translation (built into a satellite assembly per language). The language is the player's choice, kept in
/// the preferences, else the system's.
/// </summary>
public static class GameTexts
{
    /// <summary>The preference that keeps the language the player chose; empty or missing follows the system.</summary>
    public const string LanguageKey = "Language";

    public static readonly ResourceManager Resources = new("Glimmerkiln.lang.Texts", typeof(GameTexts).Assembly);

    /// <summary>Makes the game's texts the ones every label and notice is looked up in.</summary>
    public static void Register()
    {
        if (!ReferenceEquals(Language.resources, Resources)) Language.resources = Resources;
    }

    /// <summary>A language for one run (the command line's), in place of the player's choice, which it leaves as it was.</summary>
    public static string? RunLanguage { get; set; }

    /// <summary>Speaks the language of this run, else the one kept in the preferences, else the system's.</summary>
    public static void UseStored()
    {
        Register();
        Language.Use(RunLanguage ?? Preferences.GetString(LanguageKey, ""));
    }

    /// <summary>A language's code as the game knows it (any case; "pseudo" is the pseudo-language), or null.</summary>
    public static string? ParseLanguage(string text)
    {
        if (string.Equals(text, "pseudo", StringComparison.OrdinalIgnoreCase) || string.Equals(text, Language.PseudoCode, StringComparison.OrdinalIgnoreCase))
            return Language.PseudoCode;
        return Array.Find(Language.All, l => string.Equals(l.code, text, StringComparison.OrdinalIgnoreCase)).code;
    }

    /// <summary>Speaks <paramref name="code"/> from now on and keeps it for the next start.</summary>
    public static void Choose(string code)
    {
        if (!Language.IsKnown(code)) return;
        Preferences.SetString(LanguageKey, code);
        Language.Use(code);
    }

    /// <summary>The language after the one in use, back to the first after the last (the pseudo-language leads to English).</summary>
    public static string NextLanguage()
    {
        int at = Array.FindIndex(Language.All, l => l.code == Language.code);
        return Language.All[(at + 1) % Language.All.Length].code;
    }

    /// <summary>The name of the language in use, in itself.</summary>
    public static string LanguageName() =>
        Array.Find(Language.All, l => l.code == Language.code).nativeName ?? Language.Pseudo("Pseudo");

    /// <summary>
    /// A material's name as the player reads it. The name in the save and the material table stays the English
    /// one; a material no translation knows (from an older table) shows that name.
    /// </summary>
    public static string MaterialName(ColorMaterial material) => MaterialName(material.name);

    public static string MaterialName(string name)
    {
        string key = "Material." + name.Replace(" ", "", StringComparison.Ordinal);
        string text = Language.Text(key);
        return text == key ? name : text;
    }

    /// <summary>Every text of every language, as the translations hold them (placeholders unfilled).</summary>
    public static IEnumerable<string> AllTexts()
    {
        foreach (var language in Language.All)
            foreach (var text in TextsOf(language.code)) yield return text;
        foreach (var text in TextsOf(Language.PseudoCode)) yield return text;
    }

    /// <summary>
    /// The texts of one language (its own translations only, placeholders unfilled; the pseudo-language's are the
    /// English ones dressed as it dresses them), nothing for a language the game does not speak.
    /// </summary>
    public static IEnumerable<string> TextsOf(string code)
    {
        if (!Language.IsKnown(code)) yield break;
        bool pseudo = code == Language.PseudoCode;
        var culture = pseudo || code == "en" ? CultureInfo.InvariantCulture : CultureInfo.GetCultureInfo(code);
        var set = Resources.GetResourceSet(culture, createIfNotExists: true, tryParents: false);
        if (set == null) yield break;
        foreach (System.Collections.DictionaryEntry entry in set)
            if (entry.Value is string text) yield return pseudo ? Language.Pseudo(text) : text;
    }

    public static string OnOff(bool on) => Language.Text(on ? "Common.On" : "Common.Off");
}
