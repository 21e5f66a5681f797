using System.Globalization;
using System.Numerics;
using GlassClasses;
using Glimmerkiln.Engine;
using Color = Glimmerkiln.Engine.Color;

namespace Glimmerkiln.UI;

/// <summary>
/// Tells the player how the blow went the moment it ends: the dotted circle flashes in the verdict's colour
/// and a short verdict with the inflate quality stands under the ball, following it through the camera's move
/// to the shape station, long enough to be read there.
/// </summary>
public sealed class BlowResult : SingleInstanceComponent<BlowResult>
{
    public RectTransform panel = null!;
    public RichLabel label = null!;
    public RichLabel qualityLabel = null!;
    public GameObject ring = null!;
    public MeshRenderer ringRenderer = null!;

    /// <summary>The dotted circle the ring stands in for.</summary>
    public Transform circle = null!;

    public float showSeconds = 2f;
    public float fadeSeconds = 0.4f;
    public float popSeconds = 0.15f;
    public float flashSeconds = 0.75f;
    public float flashesPerSecond = 3f;

    /// <summary>No more flashes than this in any second, the usual safe limit for flashing light, whatever the scene asks.</summary>
    public const float MaxFlashesPerSecond = 3f;

    /// <summary>Layout units between the ball's lowest point on screen and the verdict.</summary>
    public float gap = 28f;

    public static readonly Color PerfectColor = new(0.45f, 1f, 0.45f, 1f);
    public static readonly Color NearColor = new(1f, 0.9f, 0.35f, 1f);
    public static readonly Color FarColor = new(1f, 0.45f, 0.35f, 1f);

    // Within this much of the circle's size a blow is perfect; within the second it is a bit off.
    private const float PerfectWithin = 0.025f;
    private const float NearWithin = 0.1f;
    private const float RingClearance = 0.05f;

    private float shownFor = -1;
    private Color color;

    /// <summary>Whether the verdict is on screen.</summary>
    public bool Showing => shownFor >= 0;

    protected override void Start() => Hide();

    protected override void Update()
    {
        if (!Showing) return;
        shownFor += Time.deltaTime;
        if (shownFor >= showSeconds) { Hide(); return; }

        // Reduced motion: the verdict stands at its size and the circle glows steadily instead of flashing.
        bool still = PlayerOptions.ReducedMotion;
        float pop = popSeconds > 0 && !still ? MathUtil.Clamp01(shownFor / popSeconds) : 1;
        float scale = 1.25f - 0.25f * pop;
        panel.transform.localScale = new Vector3(scale, scale, 1);
        float fade = fadeSeconds > 0 ? MathUtil.Clamp01((showSeconds - shownFor) / fadeSeconds) : 1;
        label.color = color with { a = fade };
        qualityLabel.color = Color.White with { a = fade };
        Place();

        float rate = Math.Clamp(flashesPerSecond, 0, MaxFlashesPerSecond);
        bool lit = shownFor < flashSeconds && (still || rate <= 0 || (int)(shownFor * rate * 2) % 2 == 0);
        if (ring.activeSelf != lit) ring.SetActive(lit);
        if (lit) PlaceRing();
    }

    /// <summary>Shows the verdict on a ball of this size, at once.</summary>
    public void Show(float blowSize)
    {
        color = ColorFor(blowSize);
        string quality = (Sculpture.BlowScoreOf(blowSize) * 100).ToString("n0", CultureInfo.CurrentCulture);
        // Said again in a language chosen while the verdict shows.
        label.Translate(VerdictKey(blowSize));
        qualityLabel.Translate("Blow.Quality", quality);
        label.color = color;
        qualityLabel.color = Color.White;
        ringRenderer.material.color = color;
        PlaceRing();
        panel.gameObject.SetActive(true);
        ring.SetActive(true);
        shownFor = 0;
        Place();
    }

    public static string Verdict(float blowSize) => Language.Text(VerdictKey(blowSize));

    /// <summary>The key of the verdict's text for a ball of this size.</summary>
    public static string VerdictKey(float blowSize)
    {
        float off = blowSize - 1f;
        if (MathF.Abs(off) <= PerfectWithin) return "Blow.Perfect";
        if (MathF.Abs(off) <= NearWithin) return off > 0 ? "Blow.BitBig" : "Blow.BitSmall";
        return off > 0 ? "Blow.TooBig" : "Blow.TooSmall";
    }

    public static Color ColorFor(float blowSize)
    {
        float off = MathF.Abs(blowSize - 1f);
        return off <= PerfectWithin ? PerfectColor : off <= NearWithin ? NearColor : FarColor;
    }

    private void Hide()
    {
        shownFor = -1;
        panel.gameObject.SetActive(false);
        ring.SetActive(false);
    }

    // The circle lies inside a ball blown past it, so the ring stands just in front of the ball instead, facing
    // the camera as it moves off, and shrinks by as much as it came nearer: on screen it is the circle's size,
    // drawn over the glass.
    private void PlaceRing()
    {
        var cam = Camera.main;
        var ball = GlassBall.instance;
        if (cam == null || ball == null) return;
        var toCamera = cam.transform.position - circle.position;
        float distance = toCamera.Length();
        if (distance <= 0) return;
        float lift = MathF.Min(0.5f * ball.transform.lossyScale.X + RingClearance, 0.5f * distance);
        ring.transform.SetPositionAndRotation(circle.position + toCamera / distance * lift, MathUtil.LookRotation(-toCamera, cam.transform.up));
        ring.transform.localScale = circle.localScale * ((distance - lift) / distance);
    }

    // Under the ball as the main camera sees it now, inside the window.
    private void Place()
    {
        var ball = GlassBall.instance;
        var cam = Camera.main;
        if (ball == null || cam == null) return;
        var centre = ball.transform.position;
        float radius = 0.5f * ball.transform.lossyScale.X;
        var bottom = cam.WorldToScreenPoint(centre - cam.transform.up * radius);
        var middle = cam.WorldToScreenPoint(centre);
        if (bottom.Z <= 0) return;
        var rt = panel;
        float k = Ui.scaleFactor;
        var size = rt.sizeDelta;
        float x = Math.Clamp(middle.X / k, size.X / 2, Ui.canvasWidth - size.X / 2);
        float top = Math.Clamp(bottom.Y / k - gap, size.Y, Ui.canvasHeight);
        rt.anchoredPosition = new Vector2(x, top);
    }
}
