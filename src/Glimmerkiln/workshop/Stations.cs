using System.Numerics;
using Glimmerkiln.Engine;

namespace Glimmerkiln.Workshop;

/// <summary>
/// Where everything stands. The colour station is at the world origin so the rod follows the pointer's x
/// directly; the rod lies along world z there and along world x at the blow and shape stations.
/// </summary>
public static class Stations
{
    public static readonly Vector3 RodColorPosition = new(0, 1, 0);
    public static readonly Quaternion RodColorRotation = Quaternion.Identity;

    /// <summary>The ball hangs this far along the rod from the rod's origin.</summary>
    public const float BallOnRod = 0.45f;

    public static readonly Vector3 BallOriginalPosition = RodColorPosition + new Vector3(0, 0, BallOnRod);

    public static readonly Vector3 RodBlowPosition = new(4f, 1f, 0f);
    public static readonly Quaternion RodBlowRotation = MathUtil.LookRotation(Vector3.UnitX);
    public static readonly Vector3 BallBlowPosition = RodBlowPosition + new Vector3(BallOnRod, 0, 0);

    public static readonly Vector3 BallCurePosition = new(8f, 1f, 0f);
    public static readonly Vector3 BallShowOffPosition = new(12f, 1.1f, 0f);
    public static readonly Quaternion BallAxisAlongX = MathUtil.LookRotation(Vector3.UnitX);

    public static readonly Vector3 FurnacePosition = new(0, 0.9f, 1.7f);
    public static readonly Vector3 ShovelPosition = new(-0.95f, 0.15f, 0.35f);
    public static readonly Vector3 SandHeapPosition = new(-1.65f, 0.1f, 0.35f);
    public static readonly Vector3 DropperPosition = new(0, 2.2f, BallOriginalPosition.Z);
    public static readonly Vector3 ShelvesPosition = new(0, 0.8f, 14f);

    /// <summary>The pattern camera and its two preview balls live far below the workshop floor.</summary>
    public static readonly Vector3 PatternCameraPosition = new(0, -50, 0);
    public const float PreviewDistance = 1.15f;

    public static (Vector3 position, Vector3 lookAt) Shovel => (new(-1.2f, 2.0f, -2.45f), new(-0.8f, 0.5f, 0.6f));
    public static (Vector3 position, Vector3 lookAt) Color => (new(0, 2.45f, -2.05f), BallOriginalPosition + new Vector3(0, -0.05f, 0));
    public static (Vector3 position, Vector3 lookAt) Blow => (BallBlowPosition + new Vector3(0, 0.45f, -2.9f), BallBlowPosition + new Vector3(0, 0.05f, 0));
    // High above the tongs' side and a little toward the rod: the narrowest window (9:16) sees the tongs where
    // shaping brings them in, a unit beside and a unit in front of the ball, and the largest ball below the
    // pattern view. No sideways turn, so a drag straight up the screen moves the tongs straight at the ball.
    public static (Vector3 position, Vector3 lookAt) Shape => (BallBlowPosition + new Vector3(-0.12f, 3.45f, -2.2f), BallBlowPosition + new Vector3(-0.12f, 0.59f, 0.23f));
    public static (Vector3 position, Vector3 lookAt) Cure => (BallCurePosition + new Vector3(0, 0.55f, -2.0f), BallCurePosition);
    // Looking below the piece and from far enough back that even the largest piece stands between the
    // finished-item panel and "Success!" above it, in a portrait window (panel below the middle) and in a
    // landscape one (panel lower, "Success!" lower too) alike.
    public static (Vector3 position, Vector3 lookAt) ShowOff => (BallShowOffPosition + new Vector3(0, 0.35f, -4.9f), BallShowOffPosition + new Vector3(0, -0.69f, 0));
    // From far enough back that full shelves of the largest pieces stand below the money and the level in a
    // portrait window and above the Start button in a landscape one.
    public static (Vector3 position, Vector3 lookAt) Store => (ShelvesPosition + new Vector3(0, 3.45f, -11.0f), ShelvesPosition + new Vector3(0, 3.13f, 0));
}
