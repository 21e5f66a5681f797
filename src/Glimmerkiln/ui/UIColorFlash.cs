using Glimmerkiln.Engine;

namespace Glimmerkiln.UI;

/// <summary>Runs an image's colour back and forth along a gradient, to draw the eye to it; with reduced motion it glows steadily.</summary>
public sealed class UIColorFlash : Component
{
    public float flashSpeed = 1f;
    public Gradient flashGradient = null!;
    public UIImage image = null!;
    public float curT;
    public bool up;

    protected override void Awake()
    {
        if (image == null) image = GetComponent<UIImage>()!;
    }

    protected override void Update()
    {
        if (PlayerOptions.ReducedMotion)
        {
            // A steady glow still marks the button, without the flashing.
            image.color = flashGradient.Evaluate(1);
            return;
        }
        float step = Time.deltaTime * flashSpeed;
        if (up)
        {
            curT += step;
            if (curT >= 1) { curT = 1; up = false; }
        }
        else
        {
            curT -= step;
            if (curT <= 0) { curT = 0; up = true; }
        }
        image.color = flashGradient.Evaluate(curT);
    }
}
