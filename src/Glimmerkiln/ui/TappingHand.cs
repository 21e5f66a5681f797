using System.Numerics;
using Glimmerkiln.Engine;

namespace Glimmerkiln.UI;

/// <summary>
/// A hand on the HUD that shows the player what to do: tapping in place, pressing, dragging along
/// <see cref="moveDir"/> and letting go, or pressing at the first point of <see cref="path"/>, dragging through
/// the others and letting go. It runs by itself every frame while its object is shown.
/// </summary>
public sealed class TappingHand : Component
{
    public enum HandAnimationType { Tap = 0, HoldAndDrag = 1, None = 2, HoldAndDragAlongPath = 3 }

    public enum HandAnimationStage { Moving = 0, Growing = 1, Shrinking = 2 }

    public HandAnimationType animationType = HandAnimationType.Tap;
    public UIImage handImg = null!;
    public RectTransform rt = null!;
    public float minSize = 0.85f;
    public float maxSize = 1.15f;
    public float animSpeed = 0.75f;
    public float maxDistMult = 0.25f;
    public float maxDist = 1f;
    public Vector2 originalPos = Vector2.Zero;
    public Vector2 moveDir = new(0, 1);
    public float moveSpeed = 0.35f;
    public string up = null!;
    public string down = null!;
    public HandAnimationStage animationStage = HandAnimationStage.Moving;

    /// <summary>For a drag along a path: the positions the hand passes (layout units, as its anchored position);
    /// whoever sets them may move them every frame, and the hand follows.</summary>
    public Vector2[] path = Array.Empty<Vector2>();

    /// <summary>The seconds each leg of the path takes, from point i to point i + 1.</summary>
    public float[] legSeconds = Array.Empty<float>();

    private bool startDone;
    private int leg;
    private float legTime;

    protected override void Start()
    {
        handImg = GetComponent<UIImage>()!;
        rt = GetComponent<RectTransform>()!;
        handImg.sprite = up;
        SetScale(maxSize);
        originalPos = rt.anchoredPosition;
        startDone = true;
    }

    protected override void Update()
    {
        switch (animationType)
        {
            case HandAnimationType.Tap: TapStep(Time.deltaTime); break;
            case HandAnimationType.HoldAndDrag: DragStep(Time.deltaTime); break;
            case HandAnimationType.HoldAndDragAlongPath: PathStep(Time.deltaTime); break;
        }
    }

    /// <summary>Makes the hand <paramref name="size"/> layout units wide and high.</summary>
    public void Resize(float size) => rt.sizeDelta = new Vector2(size, size);

    /// <summary>Lifts the hand back to its start at full size, about to press.</summary>
    public void ResetHandToStart()
    {
        if (!startDone)
        {
            // Shown before it has started: it is drawn this frame where its gesture begins, not where it was built.
            if (animationType == HandAnimationType.HoldAndDragAlongPath && path.Length > 0 && GetComponent<RectTransform>() is { } placed)
                placed.anchoredPosition = path[0];
            return;
        }
        handImg.sprite = up;
        SetScale(maxSize);
        rt.anchoredPosition = animationType == HandAnimationType.HoldAndDragAlongPath && path.Length > 0 ? path[0] : originalPos;
        animationStage = HandAnimationStage.Shrinking;
        leg = 0;
        legTime = 0;
    }

    private void TapStep(float dt)
    {
        float step = dt * animSpeed;
        float scale = Scale;
        if (animationStage == HandAnimationStage.Shrinking)
        {
            if (scale > minSize) SetScale(scale -= step);
            if (scale <= minSize)
            {
                SetScale(minSize);
                handImg.sprite = down;
                animationStage = HandAnimationStage.Growing;
            }
            return;
        }
        if (scale < maxSize) SetScale(scale += step);
        if (scale >= maxSize)
        {
            SetScale(maxSize);
            handImg.sprite = up;
            animationStage = HandAnimationStage.Shrinking;
        }
    }

    private void DragStep(float dt)
    {
        float scale = Scale;
        switch (animationStage)
        {
            case HandAnimationStage.Moving:
                if (Vector2.Distance(originalPos, rt.anchoredPosition) < maxDist)
                    rt.anchoredPosition += moveDir * (dt * animSpeed * ScreenWidth * moveSpeed);
                if (Vector2.Distance(originalPos, rt.anchoredPosition) >= maxDist)
                {
                    handImg.sprite = up;
                    animationStage = HandAnimationStage.Growing;
                }
                break;
            case HandAnimationStage.Growing:
                if (scale < maxSize) SetScale(scale += dt * animSpeed);
                if (scale >= maxSize)
                {
                    SetScale(maxSize);
                    rt.anchoredPosition = originalPos;
                    animationStage = HandAnimationStage.Shrinking;
                }
                break;
            case HandAnimationStage.Shrinking:
                if (scale > minSize) SetScale(scale -= dt * animSpeed);
                if (scale <= minSize)
                {
                    SetScale(minSize);
                    handImg.sprite = down;
                    maxDist = maxDistMult * ScreenWidth;
                    originalPos = rt.anchoredPosition;
                    animationStage = HandAnimationStage.Moving;
                }
                break;
        }
    }

    // Presses where the path begins, runs its legs in their times, lifts at its end and goes back to press again.
    private void PathStep(float dt)
    {
        if (path.Length == 0) return;
        float scale = Scale;
        switch (animationStage)
        {
            case HandAnimationStage.Shrinking:
                rt.anchoredPosition = path[0];
                if (scale > minSize) SetScale(scale -= dt * animSpeed);
                if (scale <= minSize)
                {
                    SetScale(minSize);
                    handImg.sprite = down;
                    leg = 0;
                    legTime = 0;
                    animationStage = HandAnimationStage.Moving;
                }
                break;
            case HandAnimationStage.Moving:
                legTime += dt;
                while (leg < path.Length - 1 && legTime >= LegSeconds(leg))
                {
                    legTime -= LegSeconds(leg);
                    leg++;
                }
                if (leg >= path.Length - 1)
                {
                    rt.anchoredPosition = path[^1];
                    handImg.sprite = up;
                    animationStage = HandAnimationStage.Growing;
                    break;
                }
                rt.anchoredPosition = Vector2.Lerp(path[leg], path[leg + 1], legTime / LegSeconds(leg));
                break;
            case HandAnimationStage.Growing:
                rt.anchoredPosition = path[^1];
                if (scale < maxSize) SetScale(scale += dt * animSpeed);
                if (scale >= maxSize)
                {
                    SetScale(maxSize);
                    rt.anchoredPosition = path[0];
                    animationStage = HandAnimationStage.Shrinking;
                }
                break;
        }
    }

    private float LegSeconds(int i) => i < legSeconds.Length ? MathF.Max(legSeconds[i], 1e-3f) : 1f;

    // The window's width in layout units: a quarter of it is a quarter of the window, whatever its shape.
    // On the 1080-wide reference screen this is the width in pixels.
    private static float ScreenWidth => Ui.canvasWidth;

    private float Scale => transform.localScale.X;

    private void SetScale(float s) => transform.localScale = new Vector3(s, s, 1);
}
