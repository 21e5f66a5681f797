using System.Numerics;
using Glimmerkiln.Engine;
using Color = Glimmerkiln.Engine.Color;
using AnimationType = Glimmerkiln.UI.TappingHand.HandAnimationType;

namespace Glimmerkiln.Workshop;

/// <summary>
/// The tutorial's hands, one per working phase, on a canvas of their own beneath the HUD so that the hint line
/// and any open menu stay on top. Each hand stands where its station's gesture is made.
/// </summary>
public static class TutorialHandsBuilder
{
    private static readonly Color SkinColor = new(1f, 0.89f, 0.78f, 0.95f);

    // The tip of the hand sprite's index finger, as a fraction of its rectangle from the lower left.
    private static readonly Vector2 Fingertip = new(0.39f, 0.94f);

    public static TutorialHands Build(Scene scene)
    {
        var canvas = new GameObject(scene, "TutorialHandsCanvas");
        canvas.AddComponent<Canvas>().sortingOrder = -1;
        canvas.AddComponent<RectTransform>().Stretch();
        var hands = canvas.AddComponent<TutorialHands>();

        // Hold anywhere to shovel and to blow: the hand presses below the furnace mouth and the ball.
        hands.shovelHand = Hand(scene, canvas.transform, "ShovelHand", AnimationType.Tap, new Vector2(0.5f, 0.3f), Vector2.Zero);
        hands.blowHand = Hand(scene, canvas.transform, "BlowHand", AnimationType.Tap, new Vector2(0.5f, 0.3f), Vector2.Zero);
        // The rod follows the pointer sideways; the drag runs a quarter of the window's width across its middle.
        hands.colorHand = Hand(scene, canvas.transform, "ColorHand", AnimationType.HoldAndDrag, new Vector2(0.375f, 0.24f), new Vector2(1, 0));
        // On the tongs, wherever they are: across to the ball, then up into it. The hand is placed by its fingertip.
        hands.shapeHand = Hand(scene, canvas.transform, "ShapeHand", AnimationType.HoldAndDragAlongPath, Vector2.Zero, Vector2.Zero, Fingertip);
        var tongsHand = hands.shapeHand.gameObject.AddComponent<TongsHand>();
        tongsHand.hand = hands.shapeHand;
        // The flame sweeps along the ball.
        hands.cureHand = Hand(scene, canvas.transform, "CureHand", AnimationType.HoldAndDrag, new Vector2(0.375f, 0.36f), new Vector2(1, 0));
        return hands;
    }

    private static TappingHand Hand(Scene scene, Transform parent, string name, AnimationType type, Vector2 anchor, Vector2 direction, Vector2? pivot = null)
    {
        var go = new GameObject(scene, name);
        go.transform.SetParent(parent, false);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = anchor;
        rt.sizeDelta = new Vector2(260, 260);
        if (pivot is { } p) rt.pivot = p;
        var image = go.AddComponent<UIImage>();
        image.color = SkinColor;
        image.sprite = "hand";
        // The hand only shows; the press goes through to the workshop behind it.
        image.raycastTarget = false;
        var hand = go.AddComponent<TappingHand>();
        hand.animationType = type;
        hand.handImg = image;
        hand.rt = rt;
        hand.up = "hand";
        hand.down = "hand-press";
        if (direction != Vector2.Zero) hand.moveDir = direction;
        return hand;
    }
}
