using Glimmerkiln.Engine;

namespace Glimmerkiln.UI;

/// <summary>
/// The privacy menu's own controls: opening and closing it, the line that says whether analytics are on, and
/// the opt-out and its reversal. Either choice is stored in the preferences and applied to the event-analytics
/// client at once; events logged from then on honour it.
/// </summary>
public sealed class ConsentControls : Component
{
    public GDPRMenu menu = null!;
    public RichLabel statusText = null!;
    public GameObject optOutButton = null!;
    public GameObject optInButton = null!;

    protected override void Start() => RefreshStatus();

    /// <summary>Shows the menu at its start page.</summary>
    public void Open()
    {
        menu.gameObject.SetActive(true);
        menu.ResetMenus();
        RefreshStatus();
    }

    public bool IsOpen => menu.gameObject.activeSelf;

    public void Close()
    {
        menu.CloseAllMenus();
        menu.settingChangeWarningMenu.SetActive(false);
        menu.gameObject.SetActive(false);
    }

    public void OptOut()
    {
        Preferences.SetInt(FacebookHandler.ConsentRevokedKey, 1);
        FacebookHandler.SetConsent(false);
        RefreshStatus();
    }

    public void OptBackIn()
    {
        Preferences.SetInt(FacebookHandler.ConsentRevokedKey, 0);
        FacebookHandler.SetConsent(true);
        RefreshStatus();
    }

    public void RefreshStatus()
    {
        bool revoked = FacebookHandler.ConsentRevoked;
        statusText.textKey = revoked ? "Privacy.StatusOff" : "Privacy.StatusOn";
        optOutButton.SetActive(!revoked);
        optInButton.SetActive(revoked);
    }
}
