namespace Glimmerkiln.UI;

/// <summary>Every stretch panel of the HUD, re-glued together when the HUD moves its bottom area.</summary>
public static class StretchPanelController
{
    public static readonly List<StretchPanel> StretchPanels = new();

    public static void AddPanel(StretchPanel panel)
    {
        if (!StretchPanels.Contains(panel)) StretchPanels.Add(panel);
    }

    public static void UpdatePanels()
    {
        foreach (var panel in StretchPanels) panel.UpdatePanel();
    }

    internal static void ResetStatics() => StretchPanels.Clear();
}
