using System.Numerics;
using Glimmerkiln.Engine;
using Phase = Glimmerkiln.Production.GameStageHandler.Phase;

namespace Glimmerkiln.Workshop;

/// <summary>
/// The glyphs that tell a player how to act on the device in their hands: beside the hint line (the hold, and
/// in the drag phases the move), at each tutorial hand, beside the welcome back's "click anywhere", and at the
/// cog for the settings' key or button. The renderer draws whichever device's glyph is in use. At the shape
/// station a mark on the ball shows where the tongs will press.
/// </summary>
public static class PromptGlyphsBuilder
{
    private const float HintGlyphSize = 84;
    private const float HandGlyphSize = 96;
    private const float MarkerSize = 72;

    public static void Build(Scene scene, UIHandler ui, TutorialHands hands)
    {
        var hint = ui.roundEndTutorialText;
        var beside = hint.gameObject.AddComponent<GlyphBesideLabel>();
        beside.label = hint;
        beside.glyph = Glyph(scene, "HintHoldGlyph", hint.transform, Prompt.Hold, HintGlyphSize);
        beside.second = Glyph(scene, "HintMoveGlyph", hint.transform, Prompt.Move, HintGlyphSize);
        beside.showSecond = () => GameStageHandler.instance?.currentPhase is Phase.Color or Phase.Shape or Phase.Cure;
        // Only the working phases' hints tell a gesture; "Success!" and the like stand alone.
        beside.showAtAll = () => GameStageHandler.instance?.currentPhase is Phase.Shovel or Phase.Color or Phase.Blow or Phase.Shape or Phase.Cure;

        // At the hand's upper right, clear of the finger that presses.
        foreach (var hand in new[] { hands.shovelHand, hands.colorHand, hands.blowHand, hands.shapeHand, hands.cureHand })
        {
            var glyph = Glyph(scene, hand.gameObject.name + "Glyph", hand.transform, Prompt.Hold, HandGlyphSize);
            glyph.anchorMin = glyph.anchorMax = new Vector2(1, 1);
            glyph.anchoredPosition = new Vector2(HandGlyphSize * 0.1f, -HandGlyphSize * 0.2f);
        }

        if (scene.Find("WelcomeBackHint")?.GetComponent<RichLabel>() is { } welcome)
        {
            var click = welcome.gameObject.AddComponent<GlyphBesideLabel>();
            click.label = welcome;
            click.glyph = Glyph(scene, "WelcomeBackGlyph", welcome.transform, Prompt.Activate, 56);
            click.gap = 16;
        }

        // Where the tongs will press, on the ball's outline, beneath the HUD with the hands.
        var mark = new GameObject(scene, "ShapeMarker");
        mark.transform.SetParent(hands.transform, false);
        var markRect = mark.AddComponent<RectTransform>();
        markRect.anchorMin = markRect.anchorMax = Vector2.Zero;
        markRect.sizeDelta = new Vector2(MarkerSize, MarkerSize);
        var markImage = mark.AddComponent<UIImage>();
        markImage.sprite = "press-marker";
        markImage.raycastTarget = false;
        mark.SetActive(false);
        hands.gameObject.AddComponent<ShapeMarker>().marker = markRect;

        // The cog's shortcut, for the keys and the gamepad only: a mouse player clicks the cog. It hangs just
        // under the cog, where it stays off the level beside it.
        if (scene.Find("SettingsButton") is { } cog)
        {
            var glyph = Glyph(scene, "SettingsGlyph", cog.transform, Prompt.Settings, 56);
            glyph.anchorMin = glyph.anchorMax = new Vector2(0.5f, 0);
            glyph.pivot = new Vector2(0.5f, 1);
            glyph.anchoredPosition = new Vector2(0, -8);
            glyph.GetComponent<UIGlyph>()!.hideForMouse = true;
        }
    }

    private static RectTransform Glyph(Scene scene, string name, Transform parent, Prompt prompt, float size)
    {
        var go = new GameObject(scene, name);
        go.transform.SetParent(parent, false);
        var rt = go.AddComponent<RectTransform>();
        var glyph = go.AddComponent<UIGlyph>();
        glyph.prompt = prompt;
        glyph.size = size;
        rt.sizeDelta = new Vector2(glyph.height, glyph.height);
        return rt;
    }
}
