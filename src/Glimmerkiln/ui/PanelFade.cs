using Glimmerkiln.Engine;

namespace Glimmerkiln.UI;

/// <summary>
/// Fades the HUD's panels and pages in as they appear, over a tenth of a second or so, and out as they go, so a
/// menu or a piece's panel neither blinks into being nor out of it; with reduced motion on they come and go at
/// once. A panel fading out is hidden already: it takes no press and no focus, whatever lies under it does.
/// </summary>
public sealed class PanelFade : Component
{
    /// <summary>How long a panel takes to fade in, in seconds.</summary>
    public const float FadeSeconds = 0.12f;

    /// <summary>How long a hidden panel takes to fade out, in seconds.</summary>
    public const float FadeOutSeconds = 0.12f;

    /// <summary>The panels and pages that fade in and out; the workshop lists them.</summary>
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
        bool still = PlayerOptions.ReducedMotion;
        for (int i = 0; i < panels.Length; i++)
        {
            var panel = panels[i];
            panel.fadesOut = !still;
            bool active = panel.gameObject.activeInHierarchy;
            if (active && !shown[i]) age[i] = panel.leaving ? panel.alpha * FadeSeconds : 0;
            else if (!active && shown[i]) age[i] = (1 - panel.alpha) * FadeOutSeconds;
            shown[i] = active;
            if (!active)
            {
                age[i] += Time.deltaTime;
                if (still || !panel.leaving || age[i] >= FadeOutSeconds)
                {
                    panel.StopLeaving();
                    // A hidden panel waits faded, so its first frame back is faded too, whoever shows it when.
                    panel.alpha = still ? 1 : StartAlpha;
                }
                else panel.alpha = 1 - age[i] / FadeOutSeconds;
                continue;
            }
            panel.StopLeaving();
            age[i] += Time.deltaTime;
            float alpha = still ? 1 : MathF.Min(1, age[i] / FadeSeconds);
            panel.alpha = MathF.Max(alpha, StartAlpha);
        }
    }

    // A pause or a window left in the background stops the clock: whatever was fading in shows whole, and
    // whatever was fading out is gone.
    protected override void OnApplicationPause(bool paused)
    {
        if (!paused) return;
        for (int i = 0; i < panels.Length; i++)
        {
            bool active = panels[i].gameObject.activeInHierarchy;
            panels[i].StopLeaving();
            panels[i].alpha = active || PlayerOptions.ReducedMotion ? 1 : StartAlpha;
        }
        for (int i = 0; i < age.Length; i++) age[i] = FadeSeconds;
    }
}
