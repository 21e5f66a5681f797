/*
 * Drives the privacy pages of the settings menu by clicking through them in a running game, and
 * checks what the choices do to the stored consent, the analytics client and the outbox file.
 * Buttons and pages are looked up by scene name through Button and Shown, and OutboxLines measures
 * whether events still arrive. One test opts out and in again with play in between, one
 * double-clicks the opt-out button, and one follows the links in the privacy text.
 */
using Glimmerkiln.Engine;
using Glimmerkiln.Tests.Game;
using Glimmerkiln.Workshop;
using Phase = Glimmerkiln.Production.GameStageHandler.Phase;

namespace Glimmerkiln.Tests.Hud;

[Collection("Scene")]
public sealed class ConsentMenuTests
{
    /// <summary>
    /// Fails with the button's name when the object or its component is missing, which is easier to
    /// trace than a null reference.
    /// </summary>
    private static UIButton Button(TestHost host, string name) =>
        host.Scene.Find(name)?.GetComponent<UIButton>() ?? throw new InvalidOperationException($"No button {name}.");

    /// <summary>
    /// Takes the parents into account, so a page counts as hidden when the menu around it is
    /// closed. The name must exist in the scene, or this throws.
    /// </summary>
    private static bool Shown(TestHost host, string name) => host.Scene.Find(name)!.activeInHierarchy;

    private static int OutboxLines()
    {
        // Events reach the file on a worker; what was recorded so far is counted once it is there.
        AnalyticsOutbox.WaitForUpkeep();
        // No file yet counts as 0 lines.
        return File.Exists(AnalyticsOutbox.FilePath) ? File.ReadAllLines(AnalyticsOutbox.FilePath).Length : 0;
    }

    [Fact]
    public void The_settings_menu_opens_the_privacy_pages_and_an_opt_out_there_stops_the_outbox_until_it_is_taken_back()
    {
        var (host, w) = Games.Start();
        using var _ = host;
        // Events must have reached the file before opting out, so that the later standstill is a
        // change and not an outbox that never worked.
        host.StepUntil(() => EventAnalyticsClient.IsInitialized && OutboxLines() > 0, 5, "the first stage events");

        host.Click(Button(host, "SettingsButton"));
        host.Click(Button(host, "PrivacyButton"));
        Assert.True(Shown(host, "PrivacyStartPage"));
        Assert.Equal("Analytics: On", w.consent.statusText.text);
        Assert.False(Shown(host, "OptInButton"));

        host.Click(Button(host, "PrivacyDetailsButton"));
        Assert.Equal((false, true), (Shown(host, "PrivacyStartPage"), Shown(host, "PrivacyDetailsPage")));
        host.Click(Button(host, "PrivacyDetailsBackButton"));

        // Opting out asks first; Cancel changes nothing.
        host.Click(Button(host, "OptOutButton"));
        Assert.Equal((false, true), (Shown(host, "PrivacyStartPage"), Shown(host, "PrivacyWarningPage")));
        host.Click(Button(host, "CancelOptOutButton"));
        Assert.Equal((true, false), (Shown(host, "PrivacyStartPage"), Shown(host, "PrivacyWarningPage")));
        // Cancel must leave the key absent, not merely set to 0.
        Assert.False(Preferences.HasKey(FacebookHandler.ConsentRevokedKey));
        host.Click(Button(host, "OptOutButton"));
        host.Click(Button(host, "ConfirmOptOutButton"));
        Assert.Equal(1, Preferences.GetInt(FacebookHandler.ConsentRevokedKey));
        Assert.Equal("Analytics: Off (you opted out)", w.consent.statusText.text);
        Assert.True(Shown(host, "PrivacyStartPage") && !Shown(host, "PrivacyWarningPage") && Shown(host, "OptInButton") && !Shown(host, "OptOutButton"));
        // The client stays initialized after opting out; only the two collection flags go off.
        Assert.Equal((true, false, false), (EventAnalyticsClient.IsInitialized, EventAnalyticsClient.AdvertiserIDCollectionEnabled, EventAnalyticsClient.AutoLogAppEventsEnabled));

        host.Click(Button(host, "PrivacyBackButton"));
        host.Click(Button(host, "SettingsCloseButton"));
        Assert.False(Shown(host, "PrivacyMenu"));

        // Shovelling through to the colour station would report two stage events; none reach the outbox.
        int before = OutboxLines();
        host.Hold();
        host.StepUntil(() => w.stage.currentPhase == Phase.Color, 30, "the colour station");
        host.Release();
        host.Step();
        Assert.Equal(before, OutboxLines());
        Assert.Contains(Log.recent, line => line.Contains(FacebookHandler.OptedOutWarning));

        host.Click(Button(host, "SettingsButton"));
        host.Click(Button(host, "PrivacyButton"));
        host.Click(Button(host, "OptInButton"));
        // The default of 1 is what a missing key would give, so 0 proves that opting in wrote the
        // value.
        Assert.Equal(0, Preferences.GetInt(FacebookHandler.ConsentRevokedKey, 1));
        Assert.True(EventAnalyticsClient.AdvertiserIDCollectionEnabled && EventAnalyticsClient.AutoLogAppEventsEnabled);
        Assert.Equal("Analytics: On", w.consent.statusText.text);
        // Esc goes back one step, to the settings menu; the cog then shuts it, and the next opening starts there.
        w.hud.Back();
        Assert.Equal((false, true), (Shown(host, "PrivacyMenu"), Shown(host, "SettingsMenu")));
        host.Click(Button(host, "PrivacyButton"));
        host.Click(Button(host, "SettingsButton"));
        Assert.False(Shown(host, "SettingsMenu"));
        host.Click(Button(host, "SettingsButton"));
        Assert.False(Shown(host, "PrivacyMenu"));
        // Shuts the menu again before play goes on.
        host.Click(Button(host, "SettingsButton"));

        // Catching the drops takes aim: the autoplayer's.
        var player = new Autoplayer(w);
        // The condition also plays: each call asks the autoplayer for its next intent and sets the
        // pointer from it before testing the phase.
        host.StepUntil(() =>
        {
            var intent = player.Next(1 / 60f);
            host.MovePointer(intent.position);
            if (intent.held) host.Hold(); else host.Release();
            return w.stage.currentPhase == Phase.Blow;
        }, 60, "the blow station");
        // Reaching Blow sends the end of Color and the start of Blow, so the file has to grow past
        // the count taken while opted out.
        Assert.True(OutboxLines() > before, "the outbox did not grow after opting back in");
    }

    [Fact]
    public void A_double_click_on_opt_out_leaves_the_warning_unanswered_and_analytics_on()
    {
        var (host, w) = Games.Start();
        using var _ = host;
        host.Click(Button(host, "SettingsButton"));
        host.Click(Button(host, "PrivacyButton"));

        // Taken while the button is still on screen, as the first click replaces its page with the
        // warning.
        var spot = Button(host, "OptOutButton").GetComponent<RectTransform>()!.screenRect.center;
        host.QuickClick(spot);
        // Shows that the first click landed; without it the checks at the end would hold even if
        // nothing had been clicked.
        Assert.True(Shown(host, "PrivacyWarningPage"));
        // The second click is harmless because the confirm button lies elsewhere, so a new layout
        // of the warning page has to keep it off this spot.
        Assert.False(Button(host, "ConfirmOptOutButton").GetComponent<RectTransform>()!.screenRect.Contains(spot));
        host.QuickClick(spot);

        Assert.False(Preferences.HasKey(FacebookHandler.ConsentRevokedKey));
        Assert.Equal("Analytics: On", w.consent.statusText.text);
    }

    [Fact]
    public void The_privacy_text_links_open_the_two_policies_in_the_browser()
    {
        var opened = new LoggingUrlOpener();
        var before = Application.urlOpener;
        // The opener is static, so the finally block puts the old one back for the tests that
        // follow.
        Application.urlOpener = opened;
        try
        {
            var (host, w) = Games.Start();
            using var _ = host;
            host.Click(Button(host, "SettingsButton"));
            host.Click(Button(host, "PrivacyButton"));
            var text = host.Scene.Find("PrivacyText")!.GetComponent<RichLabel>()!;
            foreach (var link in text.Layout().Where(r => r.link != null))
            {
                // The layout is in unscaled units, and the scale factor turns them into the
                // pointer's screen position.
                host.MovePointer(link.rect.center * Ui.scaleFactor);
                host.Hold();
                host.Step();
                host.Release();
                host.Step();
            }
            // A link may be laid out in several pieces, each clicked in turn, so repeated
            // addresses are merged; the order of first opening must still match.
            Assert.Equal(new[] { new Uri(ConsentMenuBuilder.AttributionPolicy), new Uri(ConsentMenuBuilder.EventsPolicy) }, opened.opened.Distinct());
        }
        finally
        {
            Application.urlOpener = before;
        }
    }
}
