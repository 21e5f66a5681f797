using System.Numerics;

namespace Glimmerkiln.Engine;

/// <summary>A perspective camera looking along its local +z.</summary>
public sealed class Camera : Component
{
    /// <summary>The name of the camera the player looks through, as the workshop names it.</summary>
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView { get => fieldOfViewValue; set => SetVisual(ref fieldOfViewValue, value); }
    private float fieldOfViewValue = 60f;
    /// <summary>Distance in world units in front of the eye where drawing starts.</summary>
    public float nearClipPlane { get => nearClipPlaneValue; set => SetVisual(ref nearClipPlaneValue, value); }
    private float nearClipPlaneValue = 0.05f;
    /// <summary>Distance in world units beyond which nothing is drawn.</summary>
    public float farClipPlane { get => farClipPlaneValue; set => SetVisual(ref farClipPlaneValue, value); }
    private float farClipPlaneValue = 100f;
    /// <summary>The colour the camera clears its picture to before drawing.</summary>
    public Color backgroundColor { get => backgroundColorValue; set => SetVisual(ref backgroundColorValue, value); }
    private Color backgroundColorValue = new(0.1f, 0.1f, 0.12f, 1f);

    /// <summary>A world offset of the drawn eye only (a haptic nudge); rays and projections ignore it.</summary>
    public Vector3 nudge { get => nudgeValue; set => SetVisual(ref nudgeValue, value); }
    private Vector3 nudgeValue;

    /// <summary>The main camera draws to the screen and turns the pointer into rays.</summary>
    public bool isMain { get => isMainValue; set => SetVisual(ref isMainValue, value); }
    private bool isMainValue;

    /// <summary>When set the camera draws into this image instead of the screen.</summary>
    public RenderTexture? targetTexture { get => targetTextureValue; set => SetVisual(ref targetTextureValue, value); }
    private RenderTexture? targetTextureValue;

    /// <summary>Bit per layer that this camera draws.</summary>
    public int cullingMask { get => cullingMaskValue; set => SetVisual(ref cullingMaskValue, value); }
    private int cullingMaskValue = ~0;

    /// <summary>
    /// The active scene's first enabled main camera on an active object, or null when there is none.
    /// </summary>
    public static Camera? main
    {
        get
        {
            var scene = Scene.active;
            if (scene == null) return null;
            // Asked several times a frame: a walk of the scene's few cameras, by index, so no enumerator is made.
            var all = scene.cameras;
            for (int i = 0; i < all.Count; i++)
                if (all[i] is { destroyed: false, isMain: true, enabled: true } c && c.gameObject.activeInHierarchy) return c;
            return null;
        }
    }

    /// <summary>Width in pixels of what the camera draws into: its target texture, else the window.</summary>
    public float pixelWidth => targetTexture?.width ?? Screen.width;
    /// <summary>Height in pixels of what the camera draws into: its target texture, else the window.</summary>
    public float pixelHeight => targetTexture?.height ?? Screen.height;
    /// <summary>Width over height of the camera's picture; 1 while it has no height.</summary>
    public float aspect => pixelHeight > 0 ? pixelWidth / pixelHeight : 1f;

    /// <summary>The ray from the camera through a screen point (pixels, origin bottom left).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        float ndcX = pixelWidth > 0 ? screen.X / pixelWidth * 2 - 1 : 0;
        float ndcY = pixelHeight > 0 ? screen.Y / pixelHeight * 2 - 1 : 0;
        float tan = MathF.Tan(fieldOfView * MathUtil.Deg2Rad / 2);
        var local = new Vector3(ndcX * tan * aspect, ndcY * tan, 1f);
        var dir = Vector3.Normalize(transform.TransformDirection(local));
        return new Ray(transform.position, dir);
    }

    /// <summary>Screen pixels (origin bottom left) and depth along the view axis of a world point.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world) => WorldToScreenPoint(world, transform.position, transform.rotation);

    /// <summary>As <see cref="WorldToScreenPoint(Vector3)"/>, from another pose of this camera (a station it will stand at).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world, Vector3 position, Quaternion rotation)
    {
        var local = Vector3.Transform(world - position, Quaternion.Inverse(rotation));
        float tan = MathF.Tan(fieldOfView * MathUtil.Deg2Rad / 2);
        if (MathF.Abs(local.Z) < 1e-6f) return new Vector3(0, 0, local.Z);
        float ndcX = local.X / (local.Z * tan * aspect);
        float ndcY = local.Y / (local.Z * tan);
        return new Vector3((ndcX + 1) / 2 * pixelWidth, (ndcY + 1) / 2 * pixelHeight, local.Z);
    }
}
