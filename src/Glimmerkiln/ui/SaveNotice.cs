using Glimmerkiln.Engine;

namespace Glimmerkiln.UI;

/// <summary>
/// A small notice along the bottom of the HUD when the save is in trouble: read and set aside, or not kept at
/// all. It takes no clicks. A notice that lasts stays for the whole run; any other goes after a while of play.
/// </summary>
public sealed class SaveNotice : Component
{
    /// <summary>How long a notice that does not last stays, in seconds of play.</summary>
    public const float ShownSeconds = 20f;

    public RichLabel label = null!;
    public GameObject panel = null!;

    private float hideAt = float.PositiveInfinity;
    private bool lasting;

    /// <summary>What the notice says now, or null when it is hidden.</summary>
    public string? Shown => panel.activeSelf ? label.text : null;

    /// <summary>Shows <paramref name="text"/>; a lasting notice is never hidden, nor replaced by one that is not.</summary>
    public void Show(string text, bool lasts)
    {
        if (lasting && !lasts) return;
        lasting |= lasts;
        label.text = text;
        hideAt = lasts ? float.PositiveInfinity : Time.time + ShownSeconds;
        panel.SetActive(true);
    }

    protected override void Update()
    {
        if (panel.activeSelf && Time.time >= hideAt) panel.SetActive(false);
    }
}
