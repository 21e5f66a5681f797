using System.Numerics;
using Glimmerkiln.Engine;

namespace Glimmerkiln.UI;

/// <summary>
/// Makes a label swell and shrink rhythmically while <see cref="pulse"/> is set, unless the player chose reduced
/// motion; the HUD's hint line carries one.
/// </summary>
public sealed class PulseText : Component
{
    public float pulseSpeed = 1f;
    public float pulseMaxOffset = 0.2f;
    public bool goNegative;
    public bool pulse;
    public RectTransform rt = null!;
    public float curMult = 1f;
    public bool up = true;
    public bool scaleReset;

    protected override void Awake()
    {
        if (rt == null) rt = GetComponent<RectTransform>()!;
    }

    protected override void Update()
    {
        // With reduced motion the hint stands still at its own size.
        if (pulse && !PlayerOptions.ReducedMotion)
        {
            float step = Time.deltaTime * pulseSpeed;
            if (up)
            {
                curMult += step;
                if (curMult >= 1 + pulseMaxOffset) up = false;
            }
            else
            {
                curMult -= step;
                if (curMult <= (goNegative ? 1 - pulseMaxOffset : 1)) up = true;
            }
            SetScale(curMult);
            scaleReset = false;
        }
        else if (!scaleReset)
        {
            // Pulsing resumes from where it stopped; only the label is put back to its size.
            SetScale(1);
            scaleReset = true;
        }
    }

    private void SetScale(float s) => rt.transform.localScale = new Vector3(s, s, 1);
}
