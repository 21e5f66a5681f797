using Glimmerkiln.Engine;

namespace Glimmerkiln.UI;

/// <summary>
/// Fades the HUD's panels and pages in as they appear, over a tenth of a second or so, so a menu or a piece's
/// panel does not blink into being; with reduced motion on they appear at once.
/// </summary>
public sealed class PanelFade : Component
{
    /// <summary>How long a panel takes to fade in, in seconds.</summary>
    public const float FadeSeconds = 0.12f;

    /// <summary>The panels and pages that fade in; the workshop lists them.</summary>
    public RectTransform[] panels = [];

    // Seen from its first frame: a panel never draws wholly clear.
    private const float StartAlpha = 0.25f;

    private bool[] shown = [];
    private float[] age = [];

    protected override void Update()
    {
        if (shown.Length != panels.Length)
        {
            shown = new bool[panels.Length];
            age = new float[panels.Length];
        }
        for (int i = 0; i < panels.Length; i++)
        {
            var panel = panels[i];
            bool active = panel.gameObject.activeInHierarchy;
            if (active && !shown[i]) age[i] = 0;
            shown[i] = active;
            // A hidden panel waits faded, so its first frame back is faded too, whoever shows it when.
            if (!active)
            {
                if (!PlayerOptions.ReducedMotion) panel.alpha = StartAlpha;
                continue;
            }
            age[i] += Time.deltaTime;
            float alpha = PlayerOptions.ReducedMotion ? 1 : MathF.Min(1, age[i] / FadeSeconds);
            panel.alpha = MathF.Max(alpha, StartAlpha);
        }
    }

    // A pause or a window left in the background stops the clock: whatever was fading shows whole.
    protected override void OnApplicationPause(bool paused)
    {
        if (!paused) return;
        foreach (var panel in panels) panel.alpha = 1;
        for (int i = 0; i < age.Length; i++) age[i] = FadeSeconds;
    }
}
