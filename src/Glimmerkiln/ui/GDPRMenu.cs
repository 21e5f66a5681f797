using Glimmerkiln.Engine;

namespace Glimmerkiln.UI;

/// <summary>Switches between the pages of the privacy menu and shows its warning page.</summary>
public sealed class GDPRMenu : Component
{
    public GameObject settingChangeWarningMenu = null!;
    public GameObject[] allMenus = Array.Empty<GameObject>();

    /// <summary>Back to the start page.</summary>
    public void ResetMenus()
    {
        foreach (var page in allMenus) page.SetActive(false);
        allMenus[0].SetActive(true);
    }

    public void CloseAllMenus()
    {
        foreach (var page in allMenus) page.SetActive(false);
    }

    public void ShowWarning()
    {
        CloseAllMenus();
        settingChangeWarningMenu.SetActive(true);
    }
}
