using System.Numerics;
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

    /// <summary>
    /// The colour station, where the rod follows the pointer across the view: in a landscape window the view
    /// there narrows to the width a portrait window shows, so a sweep across the same share of the window reaches
    /// the drops' lane as easily in any window. The workshop sets it.
    /// </summary>
    public Transform? narrowStation;

    // Within this distance of the colour station the view blends from the window's field of view to the narrow one.
    private const float BlendDistance = 1.5f;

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
        else if (narrowStation != null && cam != null) cam.fieldOfView = AtStation(FieldOfViewFor(appliedWidth, appliedHeight));
    }

    /// <summary>The vertical field of view at which a window of this size shows as wide as a 9:16 one at the usual field of view.</summary>
    public static float PortraitWidthFieldOfView(int width, int height)
    {
        if (width <= 0 || height <= 0) return defaultFOV;
        float halfWidth = MathF.Tan(defaultFOV * MathUtil.Deg2Rad / 2) * 0.5625f;
        return 2 * MathF.Atan(halfWidth * height / width) * MathUtil.Rad2Deg;
    }

    // Near the colour station, in a window wider than 9:16, the view narrows toward a portrait window's width.
    private float AtStation(float fov)
    {
        if (narrowStation == null || cam == null) return fov;
        float narrow = PortraitWidthFieldOfView(appliedWidth, appliedHeight);
        if (narrow >= fov) return fov;
        float t = Math.Clamp(1 - Vector3.Distance(cam.transform.position, narrowStation.position) / BlendDistance, 0, 1);
        t = t * t * (3 - 2 * t);
        return fov + (narrow - fov) * t;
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
        if (cam != null) cam.fieldOfView = AtStation(FieldOfViewFor(appliedWidth, appliedHeight));
    }
}
