using Glimmerkiln.Engine;

namespace Glimmerkiln.UI;

/// <summary>
/// Widens the camera's vertical field of view on screens narrower than 9:16, so each station keeps the width
/// it was framed for. A landscape window keeps 60 degrees: it already shows more than the station's width, and
/// the height the stations were framed for stays whole. A desktop window can be resized at any time, so the view
/// follows the window's size, not only its size at start.
/// </summary>
public sealed class AdjustFOVForResolution : Component
{
    public const float defaultFOV = 60f;

    private Camera? cam;
    private int appliedWidth;
    private int appliedHeight;

    protected override void Start()
    {
        cam = GetComponent<Camera>();
        Apply();
    }

    protected override void Update()
    {
        if (Screen.width != appliedWidth || Screen.height != appliedHeight) Apply();
    }

    /// <summary>The vertical field of view in degrees for a screen of this size in pixels.</summary>
    public static float FieldOfViewFor(int width, int height)
    {
        if (width <= 0 || height <= 0) return defaultFOV;
        float aspect = (float)width / height;
        return MathF.Max(0.5625f / aspect * defaultFOV, defaultFOV);
    }

    private void Apply()
    {
        appliedWidth = Screen.width;
        appliedHeight = Screen.height;
        if (cam != null) cam.fieldOfView = FieldOfViewFor(appliedWidth, appliedHeight);
    }
}
