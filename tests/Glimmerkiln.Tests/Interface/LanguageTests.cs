/*
 * Compares the translations with the English texts key by key, then runs the game in chosen
 * languages and reads what its labels say. The resource tests go through TextsOf and Fixed; the
 * tests of plurals and figures switch language for their duration with Speaking; the
 * pseudo-language test sweeps the scene with Check, which hands each visible text to Unbracketed.
 * The language in use, the run language and the shown input device are static and outlive a scene,
 * so whatever changes them puts them back in a finally block or on disposal. The sweeps gather
 * faults in a collection and assert once at the end, so one run reports them together.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Glimmerkiln.Engine;
using Glimmerkiln.Tests.Game;
using Glimmerkiln.Tests.Round;
using Glimmerkiln.Workshop;
using SystemExtensions;
using static Glimmerkiln.Tests.Interface.Shelved;

namespace Glimmerkiln.Tests.Interface;

/// <summary>
/// The game in every language it speaks: each translation complete, the language chosen from the system or on
/// the options page, figures in the language's own form, and no text shown that was never made translatable.
/// </summary>
[Collection("Scene")]
public sealed partial class LanguageTests
{
    /// <summary>
    /// Reads one language's own texts into a dictionary. The English ones are stored under the
    /// invariant culture, hence the special case for "en".
    /// </summary>
    private static Dictionary<string, string> TextsOf(string code)
    {
        var culture = code == "en" ? CultureInfo.InvariantCulture : CultureInfo.GetCultureInfo(code);
        // Without tryParents: false a language lacking its own resources would be answered with
        // the English ones and pass as translated. This way the result is null and the test stops
        // with the code's name.
        var set = GameTexts.Resources.GetResourceSet(culture, createIfNotExists: true, tryParents: false)
            ?? throw new InvalidOperationException($"No texts for {code}.");
        var texts = new Dictionary<string, string>();
        foreach (DictionaryEntry entry in set) texts[(string)entry.Key] = (string)entry.Value!;
        return texts;
    }

    // What a translation must carry over as it stands: its placeholders and its tags.
    private static string Fixed(string text) =>
        string.Join(" ", Placeholders().Matches(text).Select(m => m.Value).Order(StringComparer.Ordinal));

    /// <summary>
    /// Matches plain numbered placeholders such as {0} and anything in angle brackets. Fixed sorts
    /// the matches, so a translation may reorder them but not drop, add or alter one:
    /// "&lt;sprite=0&gt;{0}/sec" gives "&lt;sprite=0&gt; {0}" wherever the two stand.
    /// </summary>
    [GeneratedRegex(@"\{\d+\}|<[^>]*>")]
    private static partial Regex Placeholders();

    /// <summary>
    /// English is left out because it is the reference the others are held against.
    /// </summary>
    public static TheoryData<string> Translations() => new(Language.All.Select(l => l.code).Where(c => c != "en"));

    [Theory]
    [MemberData(nameof(Translations))]
    public void Every_text_has_a_translation_with_the_same_placeholders_and_every_plural_form_its_language_uses(string code)
    {
        var english = TextsOf("en");
        var translated = TextsOf(code);
        var faults = new List<string>();
        foreach (var (key, text) in english)
        {
            // The part after the last dot tells a plural form from an ordinary key. A key without
            // a dot gives -1, and the slice then starts at 0 and takes the whole key.
            int dot = key.LastIndexOf('.');
            string form = key[(dot + 1)..];
            if (form is "one" or "other")
            {
                // Counts are whole numbers: the forms the language's rule picks for them are the ones it needs.
                string stem = key[..dot];
                // Plural rules such as the Russian and Polish ones look at the last two digits, so
                // 0 to 199 runs through each ending twice. Russian needs separate forms for 21, 22
                // and 12, while a language with one form for all counts needs just that one, even
                // though English has two.
                foreach (var needed in Enumerable.Range(0, 200).Select(n => Language.PluralForm(code, n)).Distinct())
                {
                    // Each English form is held against all the forms needed, so where a stem has
                    // both "one" and "other" a missing form is listed under each of them, and both
                    // must carry the same placeholders.
                    if (!translated.TryGetValue(stem + "." + needed, out var said)) faults.Add($"{stem}.{needed} is missing");
                    else if (Fixed(said) != Fixed(text)) faults.Add($"{stem}.{needed} holds '{Fixed(said)}', English '{Fixed(text)}'");
                }
                // A plural key is done here: the plain lookup below would demand the English form
                // names of languages that don't use them.
                continue;
            }
            if (!translated.TryGetValue(key, out var translation)) faults.Add($"{key} is missing");
            else if (string.IsNullOrWhiteSpace(translation)) faults.Add($"{key} is empty");
            else if (Fixed(translation) != Fixed(text)) faults.Add($"{key} holds '{Fixed(translation)}', English '{Fixed(text)}'");
        }
        // The reverse check finds keys left over or misspelt in a translation. Only "few" and
        // "many" may exist without an English counterpart, since English has no such forms.
        foreach (var key in translated.Keys)
            if (!english.ContainsKey(key) && !Regex.IsMatch(key, @"\.(few|many)$")) faults.Add($"{key} is no English text's");
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>
    /// The region does not have to match: de-AT finds de, and pt-PT and zh-TW take the one
    /// Portuguese and the one Chinese the game has. Swedish is not spoken and the empty name is the
    /// invariant culture, so both end at English.
    /// </summary>
    [Theory]
    [InlineData("en-US", "en")]
    [InlineData("de-AT", "de")]
    [InlineData("fr-CA", "fr")]
    [InlineData("pt-BR", "pt-BR")]
    [InlineData("pt-PT", "pt-BR")]
    [InlineData("zh-CN", "zh-Hans")]
    [InlineData("zh-TW", "zh-Hans")]
    [InlineData("ja-JP", "ja")]
    [InlineData("ko-KR", "ko")]
    [InlineData("tr-TR", "tr")]
    [InlineData("sv-SE", "en")]
    [InlineData("", "en")]
    public void The_system_language_is_spoken_where_the_game_has_it_else_English(string system, string spoken) =>
        Assert.Equal(spoken, Language.Match(CultureInfo.GetCultureInfo(system)));

    // The time away as the welcome back says it: the plural forms each language has, and its way of joining two units.
    [Theory]
    [InlineData("en", 3720, "1 hour 2 minutes")]
    [InlineData("en", 1, "1 second")]
    [InlineData("de", 90000, "1 Tag und 1 Stunde")]
    [InlineData("fr", 7200, "2 heures")]
    [InlineData("fr", 7260, "2 heures et 1 minute")]
    [InlineData("es", 93600, "1 día y 2 horas")]
    [InlineData("ru", 60 * 21, "21 минуту")]
    [InlineData("ru", 60 * 22, "22 минуты")]
    [InlineData("ru", 60 * 12, "12 минут")]
    [InlineData("ru", 86400 * 5 + 3600 * 3, "5 дней 3 часа")]
    [InlineData("pl", 3600 * 22, "22 godziny")]
    [InlineData("pl", 3600 * 12, "12 godzin")]
    [InlineData("pl", 61, "1 minutę i 1 sekundę")]
    [InlineData("ja", 86400 * 2 + 3600 * 4, "2日4時間")]
    [InlineData("ko", 3600 + 60, "1시간 1분")]
    [InlineData("zh-Hans", 45, "45秒")]
    public void Time_away_is_said_with_the_language_s_own_plurals(string code, double seconds, string said)
    {
        // The seconds are split into units and empty ones are left out: 90000 = 86400 + 3600 is a
        // day and an hour, while 7200 is two hours with no minutes mentioned. The language must be
        // set before Describe is called, as it takes no language argument.
        using var _ = new Speaking(code);
        Assert.Equal(said, AwayTime.Describe(seconds));
    }

    // Grouping and decimals follow the language (the system's own culture where it speaks it); the short
    // forms' suffixes stay as they are in every language.
    [Theory]
    [InlineData("en", "en-US", "Lvl 1,234", "1.23M")]
    [InlineData("de", "en-US", "Lvl 1.234", "1,23M")]
    [InlineData("de", "de-CH", "Lvl 1’234", "1.23M")]
    [InlineData("fr", "en-US", "Niv. 1\u202F234", "1,23M")]
    [InlineData("ru", "en-US", "Ур. 1\u00A0234", "1,23M")]
    [InlineData("ja", "en-US", "Lv 1,234", "1.23M")]
    public void Figures_follow_the_language_in_use(string code, string system, string level, string amount)
    {
        using var _ = new Speaking(code, system);
        // The number is grouped by the current culture, which therefore has to follow the language
        // that Speaking has just set. In the de-CH case the system's Swiss form is kept, because
        // it is German too.
        Assert.Equal(level, Language.Format("Hud.Level", 1234L.ToString("n0", CultureInfo.CurrentCulture)));
        Assert.Equal(amount, DoubleExtensions.MakeString(1_234_567, false));
    }

    [Fact]
    public void The_language_chosen_on_the_options_page_shows_at_once_everywhere_and_survives_a_restart()
    {
        // A directory of its own for each run, shared by both starts: the first saves the choice
        // there and the second has to find it.
        string dir = Path.Combine(Path.GetTempPath(), "glimmerkiln-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (host, _) = Games.Start(dataDir: dir);
            // The first game is disposed before the second starts, as a real restart would have
            // it.
            using (host)
            {
                // The labels are read only after a frame has run.
                host.Step();
                Assert.Equal("Tap & Hold to shovel sand into the furnace!", Label(host, "RoundEndTutorialText"));
                host.Click(Button(host, "SettingsButton"));
                host.Click(Button(host, "OptionsButton"));
                Assert.Equal("Language: English", Label(host, "LanguageButtonLabel"));
                // One click moves on from English to German. No frame is stepped before the
                // asserts, so the texts must change within the click itself.
                host.Click(Button(host, "LanguageButton"));

                Assert.Equal("de", Language.code);
                Assert.Equal("Sprache: Deutsch", Label(host, "LanguageButtonLabel"));
                Assert.Equal("Optionen", Label(host, "OptionsTitle"));
                Assert.Equal("Gesamtlautstärke", Label(host, "MasterVolumeCaption"));
                Assert.Equal("Einstellungen", Label(host, "SettingsTitle"));
                Assert.Equal("Vibration: An", Label(host, "VibrationToggleButtonLabel"));
                // Behind the menu the hint the round shows is said again, in German.
                Assert.Equal("Tippen & halten, um Sand in den Ofen zu schaufeln!", Label(host, "RoundEndTutorialText"));
            }

            var (again, _) = Games.Start(dataDir: dir);
            using (again)
            {
                again.Step();
                Assert.Equal("de", Language.code);
                // Nothing is clicked this time: the saved choice alone has to bring up German,
                // from the first frame on.
                Assert.Equal("Tippen & halten, um Sand in den Ofen zu schaufeln!", Label(again, "RoundEndTutorialText"));
                Assert.Equal("Einstellungen", Label(again, "SettingsTitle"));
            }
        }
        finally
        {
            // The language is static and would carry over into the next test. The directory goes
            // last, when both games have let go of it, and may not exist if the start failed.
            Language.Reset();
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void What_is_already_on_screen_is_said_again_at_once_in_a_language_chosen_meanwhile()
    {
        // The game is declared inside the try block, so it is disposed before the finally block
        // resets the language.
        try
        {
            // The second piece earns thousands a second: its tag has a decimal point.
            using var game = new Shelved(3 * 3600, Piece(0, 1f, 0.8f, 100, RubyRed, Amber), Piece(1, 1.2f, 0.5f, 20000, DragonFire));
            var (host, ui) = (game.Host, game.W.hud);
            ui.HideWelcomeBack();
            // The notice, the verdict, the drop's label and the privacy status are put up by hand,
            // so that there are texts already written when the language changes.
            ui.saveNotice!.Show(SaveNoticeTexts.NewGame("~/glimmerkiln"), lasts: true);
            BlowResult.instance!.Show(1f);
            var drop = host.Scene.FindAll<DropLabel>().First();
            drop.Show(RubyRed);
            // The privacy page was opened once before: its status was said then.
            var consent = host.Scene.FindAll<ConsentControls>().First();
            // Stands in for that earlier opening by writing the status into its label.
            consent.RefreshStatus();
            var tag = game.Shown(1).priceTagText;
            host.Step();
            // Each text as it reads now, and as the newly chosen language says it.
            var shown = new (string what, Func<string> read, Func<string> said)[]
            {
                ("save notice", () => ui.saveNotice.Shown!, () => Language.Format("Notice.SaveNewGame", "~/glimmerkiln")),
                ("blow verdict", () => BlowResult.instance.label.text, () => Language.Text("Blow.Perfect")),
                ("blow quality", () => BlowResult.instance.qualityLabel.text, () => Language.Format("Blow.Quality", "100")),
                ("drop's material", () => drop.materialName.text, () => GameTexts.MaterialName(RubyRed)),
                ("privacy status", () => consent.statusText.text, () => Language.Text("Privacy.StatusOn")),
                ("price tag", () => tag.text, () => "<sprite=0>" + DoubleExtensions.MakeString(game.Shown(1).sculpture!.GetFinalValue() * Master.ValueToMoneyConversion, false)),
            };
            // Keeps the English wording, and the loop after it proves that each expectation fits
            // before the switch. A wrong expectation thus fails here and not as a missing
            // translation.
            var english = shown.Select(s => s.read()).ToArray();
            for (int i = 0; i < shown.Length; i++) Assert.Equal(shown[i].said(), english[i]);
            // Without a decimal point the tag would read the same in both languages, and the
            // comparison below would count it as unchanged.
            Assert.Contains(".", tag.text);

            PlayerOptions.SetLanguage("de");
            // One frame is all the time the texts get to follow the new language.
            host.Step();

            var faults = new List<string>();
            for (int i = 0; i < shown.Length; i++)
            {
                var (what, read, said) = shown[i];
                // A text fails if it differs from the German wording, and also if that wording
                // equals the English, since then the check could not tell whether anything was
                // said again.
                if (read() != said() || said() == english[i]) faults.Add($"{what}: \"{read()}\", where German says \"{said()}\"");
            }
            Assert.True(faults.Count == 0, string.Join("\n", faults));
            // Saying the verdict again must not end it early.
            Assert.True(BlowResult.instance.Showing, "the verdict stays for its time");
        }
        finally
        {
            Language.Reset();
        }
    }

    [Fact]
    public void A_line_of_Japanese_breaks_between_characters_but_never_before_a_closing_mark()
    {
        // The sentence has no spaces, so wrapping at words alone would leave it on a single line
        // wider than 300.
        var runs = RichText.Layout(RichText.Parse("長押しで砂を炉にすくい入れよう！"), new Rect(0, 0, 300, 1000), 40, TextAlignment.Left, new ApproximateTextMeasurer());
        var lines = runs.GroupBy(r => r.line).Select(g => string.Concat(g.Select(r => r.text))).ToList();
        Assert.True(lines.Count > 1, "one line: " + lines[0]);
        // Joined again, the lines must give the whole sentence: no character lost or doubled at a
        // break.
        Assert.Equal("長押しで砂を炉にすくい入れよう！", string.Concat(lines));
        // The sentence ends in such a mark, so if it does not fit it has to take the character
        // before it along to the next line.
        Assert.All(lines, line => Assert.DoesNotContain(line[0], "！、。"));
        Assert.All(lines, line => Assert.True(new ApproximateTextMeasurer().Width(line, 40) <= 300, line));
    }

    [Theory]
    // A path too long for the line breaks after a separator; one that fits, and a plain long word, stay whole.
    [InlineData("Saved to ~/.local/share/glimmerkiln/screenshots/a.png", 300, true)]
    [InlineData(@"Saved to C:\Users\Player\AppData\Roaming\Glimmerkiln\a.png", 300, true)]
    [InlineData("Saved to ~/a/b.png", 1000, false)]
    [InlineData("36/sec", 1000, false)]
    public void A_long_path_breaks_after_its_separators_only_where_the_line_is_full(string text, float width, bool breaksInside)
    {
        var measurer = new ApproximateTextMeasurer();
        var runs = RichText.Layout(RichText.Parse(text), new Rect(0, 0, width, 1000), 40, TextAlignment.Left, measurer);
        var lines = runs.GroupBy(r => r.line).Select(g => string.Concat(g.Select(r => r.text))).ToList();
        // Spaces are left out of the comparison because a break may swallow the one it falls on.
        Assert.Equal(text.Replace(" ", ""), string.Concat(lines).Replace(" ", ""));
        // The texts themselves end in a letter, so a line ending in a separator can only come from
        // a break inside the path. "36/sec" holds a slash too, but fits and must stay whole.
        Assert.Equal(breaksInside, lines.Any(line => line.TrimEnd()[^1] is '/' or '\\'));
        // The small allowance is for rounding in the summed widths.
        Assert.All(lines, line => Assert.True(measurer.Width(line, 40) <= width + 0.01f, $"'{line}' is wider than {width}"));
    }

    /// <summary>
    /// The pseudo-language dresses every translated text in brackets: a round played through and every page
    /// opened in it show no text with letters outside them, so every text the player reads can be translated.
    /// </summary>
    [Fact]
    public void In_the_pseudo_language_a_whole_round_and_every_page_show_only_translated_texts()
    {
        // Set before the game starts, so that texts written during the start are in the
        // pseudo-language too.
        GameTexts.RunLanguage = Language.PseudoCode;
        // A set, because the same label is checked frame after frame and should be reported once.
        var faults = new SortedSet<string>();
        try
        {
            var (host, w) = Games.Start();
            using (host)
            {
                var player = new Autoplayer(w);
                // The check runs after each frame, so texts that show only briefly during the
                // round are read as well.
                RoundPlay.Autoplay(host, player, () => player.RoundsStored == 1, 600, "a stored piece", afterFrame: () => Check(host, faults));
                // Playing on into the next round reaches the hints that appear once a piece has
                // been stored.
                RoundPlay.Autoplay(host, player, () => w.stage.currentPhase == GameStageHandler.Phase.Shape, 300, "the next shape phase", afterFrame: () => Check(host, faults));
                // The autoplayer may still be holding the pointer when its goal is reached.
                host.Release();
                host.Step(12);
                Check(host, faults);
            }

            // A second game, with pieces on the shelf and three hours away, starts with the
            // welcome back open. It is checked before being hidden, since the shelf is tapped only
            // afterwards.
            using var game = new Shelved(3 * 3600, Piece(0, 1f, 0.8f, 100, RubyRed, Amber), Piece(1, 1.2f, 0.5f, 100, DragonFire));
            var (shelved, ui) = (game.Host, game.W.hud);
            Check(shelved, faults);
            ui.HideWelcomeBack();
            shelved.Tap(game.Shown(0).gameObject);
            shelved.Step();
            Check(shelved, faults);
            ui.HideStoreItemUI();
            // Turned on between the two pieces, so that one panel is read with material names off
            // and the other with them on.
            PlayerOptions.Toggle(PlayerOptions.MaterialNamesKey);
            shelved.Tap(game.Shown(1).gameObject);
            shelved.Step();
            Check(shelved, faults);
            ui.HideStoreItemUI();
            // Each row names a button of the settings menu and what to press on the page it opens.
            // Privacy comes twice because its two buttons lead to different texts. Every pass
            // opens the menu afresh and checks the menu, the page and the page after the press.
            foreach (var (row, then) in new (string, Action)[]
            {
                ("OptionsButton", () => { }),
                ("ControlsButton", () => shelved.Click(Button(shelved, "HoldKeyButton"))),
                ("PrivacyButton", () => shelved.Click(Button(shelved, "PrivacyDetailsButton"))),
                ("PrivacyButton", () => shelved.Click(Button(shelved, "OptOutButton"))),
            })
            {
                ui.OpenSettingsMenu();
                shelved.Step();
                Check(shelved, faults);
                shelved.Click(Button(shelved, row));
                Check(shelved, faults);
                then();
                shelved.Step();
                Check(shelved, faults);
                ui.CloseSettingsMenu();
                shelved.Step();
            }
            foreach (var device in new[] { InputDevice.Keyboard, InputDevice.Gamepad })
            {
                // The pause hint names a key or a gamepad button depending on the device, so each
                // is forced in turn.
                Input.shownDeviceOverride = device;
                faults.UnionWith(Unbracketed("pause hint", OverlayLayoutHint(device)));
            }
            Input.shownDeviceOverride = null;
            // These texts are taken straight from their source, as the sweep only sees labels and
            // key glyphs that are in the scene at that moment.
            faults.UnionWith(Unbracketed("pause title", OverlayLayout.PausedText));
            faults.UnionWith(Unbracketed("save notice", SaveNoticeTexts.NewGame("~/x").Text));
        }
        finally
        {
            // All three settings are static; one left behind would change the language or the
            // prompts of later tests.
            GameTexts.RunLanguage = null;
            Input.shownDeviceOverride = null;
            Language.Reset();
        }
        Assert.True(faults.Count == 0, $"{faults.Count} texts shown that were never made translatable:\n" + string.Join("\n", faults));
    }

    /// <summary>
    /// Builds the resume hint from the current bindings, with the button or key name put into the
    /// translated sentence.
    /// </summary>
    private static string OverlayLayoutHint(InputDevice device) =>
        Language.Format("Pause.Resume", device == InputDevice.Gamepad
            ? InputGlyphs.ButtonName(InputBindings.ButtonFor(InputAction.Pause))
            : InputGlyphs.KeyName(InputBindings.KeyFor(InputAction.Pause)));

    /// <summary>
    /// Adds the untranslated texts on screen at this moment to the faults. It is called again
    /// whenever the screen changes, since it reads only what is showing.
    /// </summary>
    private static void Check(TestHost host, SortedSet<string> faults)
    {
        foreach (var label in host.Scene.FindAll<RichLabel>())
        {
            // Hidden or disabled labels are skipped: the player doesn't see them, and they may
            // hold text not yet written.
            if (!label.gameObject.activeInHierarchy || !label.enabled) continue;
            faults.UnionWith(Unbracketed(label.gameObject.name, label.text));
        }
        // Key glyphs carry their own label outside any RichLabel, so they need a pass of their
        // own. Other glyph shapes are passed over.
        foreach (var glyph in host.Scene.FindAll<UIGlyph>())
        {
            if (!glyph.gameObject.activeInHierarchy || glyph.current.shape != GlyphShape.Key) continue;
            faults.UnionWith(Unbracketed(glyph.gameObject.name + " (key)", glyph.current.label));
        }
    }

    // The gamepad's buttons and the letter keys are called what is printed on them, in every language.
    private static readonly HashSet<string> Printed =
    [
        .. Enum.GetValues<PadButton>().Select(InputGlyphs.ButtonName),
        .. Enum.GetValues<Key>().Where(k => k is >= Key.A and <= Key.Z or >= Key.D0 and <= Key.D9 or >= Key.F1 and <= Key.F12).Select(InputGlyphs.KeyName),
    ];

    // A text's letters outside brackets, tags and figures (with their short forms' suffixes: 1.23M, 5.5qd).
    internal static IEnumerable<string> Unbracketed(string where, string text)
    {
        // The whole text has to be a printed name: "A" passes, "Press A" does not.
        if (Printed.Contains(text)) yield break;
        // Tags go first, or the letters of <sprite=0> would count as text.
        string rest = Regex.Replace(text, "<[^>]*>", "");
        string before;
        // The pattern matches only brackets with none inside, so nested ones go from the innermost
        // outwards: "[a [b] c]" loses [b] in the first pass and the rest in the second, and the
        // third changes nothing and ends the loop. The space left behind keeps a letter after a
        // bracket from joining a digit before it and passing as a suffix.
        do
        {
            before = rest;
            rest = Regex.Replace(rest, @"\[[^\[\]]*\]", " ");
        } while (rest != before);
        // Takes off one or two letters directly after a digit, so 1.23M and 5.5qd pass. In
        // "36/sec" the letters follow a slash, so it is still reported.
        rest = Regex.Replace(rest, @"(?<=\d)[a-zA-Z]{1,2}\b", "");
        // IsLetter knows letters of all scripts, so Cyrillic or Japanese outside the brackets is
        // found as well as Latin.
        if (rest.Any(char.IsLetter)) yield return $"{where}: \"{text}\"";
    }

    /// <summary>
    /// Finds a button by its object's name; a name not in the scene ends the test with a null
    /// reference.
    /// </summary>
    private static UIButton Button(TestHost host, string name) => host.Scene.Find(name)!.GetComponent<UIButton>()!;

    private static string Label(TestHost host, string name) => host.Scene.Find(name)!.GetComponent<RichLabel>()!.text;

    /// <summary>Speaks a language, with the system's culture given, until disposed.</summary>
    private sealed class Speaking : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so this holds the culture from
        /// before the change.
        /// </summary>
        private readonly CultureInfo system = Language.systemCulture;

        public Speaking(string code, string systemCulture = "en-US")
        {
            // The system culture comes first because choosing the language takes it into account:
            // German on a Swiss system writes figures the Swiss way.
            Language.systemCulture = CultureInfo.GetCultureInfo(systemCulture);
            Language.Use(code);
        }

        public void Dispose()
        {
            // The same order as on the way in: the culture is put back before the language is
            // reset.
            Language.systemCulture = system;
            Language.Reset();
        }
    }
}
