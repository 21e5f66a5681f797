using System.Numerics;
using Glimmerkiln.Engine;
using Color = Glimmerkiln.Engine.Color;

namespace Glimmerkiln.Workshop;

/// <summary>The HUD on the 1080 x 1920 reference canvas: labels, buttons, the pattern view and the item panels.</summary>
public static class HudBuilder
{
    private static readonly Color PanelColor = new(0.08f, 0.07f, 0.1f, 0.82f);
    private static readonly Color OpaquePanelColor = new(0.08f, 0.07f, 0.1f, 1f);
    private static readonly Color ButtonColor = new(0.98f, 0.55f, 0.18f, 1f);
    private static readonly Color Gold = new(1f, 0.82f, 0.25f, 1f);

    public static UIHandler Build(Scene scene, RenderTexture patternImage)
    {
        var canvas = new GameObject(scene, "HUD");
        canvas.AddComponent<Canvas>();
        var root = canvas.AddComponent<RectTransform>();
        root.Stretch();
        var ui = canvas.AddComponent<UIHandler>();

        ui.moneyText = Label(scene, "Money", root.transform, new Vector2(0, 1), new Vector2(40, -40), new Vector2(640, 110), 84, TextAlignment.Left, pivot: new Vector2(0, 1));
        ui.moneyPerSecText = Label(scene, "MoneyPerSec", root.transform, new Vector2(0, 1), new Vector2(40, -150), new Vector2(640, 70), 52, TextAlignment.Left, pivot: new Vector2(0, 1));
        ui.levelText = Label(scene, "Level", root.transform, new Vector2(1, 1), new Vector2(-184, -40), new Vector2(400, 100), 72, TextAlignment.Right, pivot: new Vector2(1, 1));
        // Narrow enough that the pulse, at its largest, still fits a portrait window; hung from the top, like
        // the pattern view below it, so the two keep apart in a window of any height.
        ui.roundEndTutorialText = Label(scene, "RoundEndTutorialText", root.transform, new Vector2(0.5f, 1), new Vector2(0, -336), new Vector2(880, 200), 60, TextAlignment.Center);
        ui.roundEndTextPulsar = ui.roundEndTutorialText.gameObject.AddComponent<PulseText>();
        // These stand straight on the workshop, over bright walls and windows as well as dark wood.
        foreach (var free in new[] { ui.moneyText, ui.moneyPerSecText, ui.levelText, ui.roundEndTutorialText }) free.shadowed = true;
        ui.moneyText.text = "<sprite=0>0";
        ui.levelText.text = Language.Format("Hud.Level", 1);

        // The buttons and panels along the bottom live in the area above a banner, should one ever be placed.
        var safe = new GameObject(scene, "AdSafeArea");
        safe.transform.SetParent(root.transform, false);
        ui.adSafeArea = safe.AddComponent<RectTransform>();
        ui.adSafeArea.Stretch();

        ui.startBlowButton = Button(scene, "StartBlowButton", safe.transform, new Vector2(0.5f, 0), new Vector2(0, 230), new Vector2(620, 190), "Hud.Start");
        // Hung from its top edge: a larger text size grows it down toward the window's foot, not up over the
        // lowest shelf's pieces.
        var startRect = ui.startBlowButton.GetComponent<RectTransform>()!;
        startRect.pivot = new Vector2(0.5f, 1);
        startRect.anchoredPosition = new Vector2(0, 230 + 95);
        // The Start button glows gently, so a new player finds the way into the next round.
        var glow = ui.startBlowButton.gameObject.AddComponent<UIColorFlash>();
        glow.flashGradient = new Gradient(new GradientKey(0, ButtonColor), new GradientKey(1, new Color(1f, 0.76f, 0.36f, 1f)));
        glow.flashSpeed = 0.8f;
        ui.startBlowButton.gameObject.SetActive(false);
        scene.focus.AddMainButton(ui.startBlowButton);

        // The room a bottom banner would take, glued under the safe area; nothing shows there on the desktop.
        var bannerRoom = new GameObject(scene, "BannerRoom");
        bannerRoom.transform.SetParent(root.transform, false);
        var bannerRect = bannerRoom.AddComponent<RectTransform>();
        bannerRect.anchorMin = Vector2.Zero;
        bannerRect.anchorMax = new Vector2(1, 0);
        bannerRect.sizeDelta = Vector2.Zero;
        var bannerPanel = bannerRoom.AddComponent<StretchPanel>();
        bannerPanel.glueTo = ui.adSafeArea;
        bannerPanel.glueMode = StretchPanel.GlueMode.TopToBottom;
        ui.shapeForceNextButton = Button(scene, "ShapeForceNextButton", safe.transform, new Vector2(1, 0), new Vector2(-250, 200), new Vector2(380, 160), "Hud.Next");
        ui.shapeForceNextButton.gameObject.SetActive(false);

        // Below the hint line, so the outline and the hint can both be read.
        var pattern = Image(scene, "PatternCamDisplay", root.transform, new Vector2(1, 1), new Vector2(-40, -480), new Vector2(420, 420), PanelColor, "rounded", pivot: new Vector2(1, 1));
        var picture = Image(scene, "PatternCamRenderTexture", pattern.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(380, 380), Color.White, null);
        picture.GetComponent<UIImage>()!.renderTexture = patternImage;
        // Only a picture: a drag of the tongs may start on it.
        pattern.GetComponent<UIImage>()!.raycastTarget = false;
        picture.GetComponent<UIImage>()!.raycastTarget = false;
        ui.patternCamRenderTexture = picture.AddComponent<SizeTransformToParent>();
        ui.patternCamRenderTexture.padding = 20;
        ui.patternCamDisplay = pattern;
        pattern.SetActive(false);


        BuildFinishedItemPanel(scene, safe.transform, ui);

        var layout = canvas.AddComponent<HudLayout>();
        layout.patternView = pattern.GetComponent<RectTransform>()!;
        layout.patternPicture = ui.patternCamRenderTexture;
        layout.hintLine = ui.roundEndTutorialText.GetComponent<RectTransform>()!;
        layout.hintLabel = ui.roundEndTutorialText;
        layout.finishedItemPanel = ui.finishedItemInfo.GetComponent<RectTransform>()!;
        layout.finishedItemNextButton = ui.finishedItemNextButton.GetComponent<RectTransform>()!;
        layout.finishedItemStars = ui.finishedItemStarsFill.transform.parent!.gameObject.GetComponent<RectTransform>()!;
        layout.finishedItemMaterials = [ui.finishedItemMaterialPercentText];
        layout.finishedItemScores = [ui.finishedItemQualityText, ui.finishedItemValueText];
        layout.startButton = ui.startBlowButton.GetComponent<RectTransform>()!;
        ui.layout = layout;

        BuildStoreItemPanel(scene, root.transform, ui);
        SettingsMenuBuilder.Build(scene, root.transform, ui);
        layout.settingsMenu = ui.settingsMenu.GetComponent<RectTransform>()!;
        layout.layOutSettingsRows = SettingsMenuBuilder.LayOutRows;
        layout.settingsButton = scene.Find("SettingsButton")!.GetComponent<RectTransform>()!;
        layout.moneyLabel = ui.moneyText;
        layout.levelLabel = ui.levelText;
        layout.topBar = [ui.moneyText.GetComponent<RectTransform>()!, ui.moneyPerSecText.GetComponent<RectTransform>()!, ui.levelText.GetComponent<RectTransform>()!];
        BuildWelcomeBack(scene, root.transform, ui);
        BuildSaveNotice(scene, root.transform, ui);

        var textSize = canvas.AddComponent<TextSizeLayout>();
        textSize.money = ui.moneyText.GetComponent<RectTransform>()!;
        textSize.moneyPerSec = ui.moneyPerSecText.GetComponent<RectTransform>()!;
        textSize.level = ui.levelText.GetComponent<RectTransform>()!;
        textSize.buttons = [ui.startBlowButton.GetComponent<RectTransform>()!, ui.shapeForceNextButton.GetComponent<RectTransform>()!];
        // The pieces' panels and the settings menu (with its pages) are sized from their texts by the layout.
        textSize.panels = [ui.welcomeBackInfo.transform.Find("WelcomeBackPanel")!.gameObject.GetComponent<RectTransform>()!];
        layout.textSize = textSize;
        // The settings menu's pages join the fade once they are built (WorkshopBuilder).
        canvas.AddComponent<PanelFade>().panels =
            [ui.settingsMenu.GetComponent<RectTransform>()!, ui.storeItemInfo.GetComponent<RectTransform>()!, ui.finishedItemInfo.GetComponent<RectTransform>()!,
             ui.finishedItemNextButton.GetComponent<RectTransform>()!, ui.welcomeBackInfo.GetComponent<RectTransform>()!];
        layout.welcomeBackPanel = textSize.panels[0];
        return ui;
    }

    private static void BuildFinishedItemPanel(Scene scene, Transform root, UIHandler ui)
    {
        var panel = Image(scene, "FinishedItemInfo", root, new Vector2(0.5f, 0), new Vector2(0, 340), new Vector2(960, 560), PanelColor, "rounded", pivot: new Vector2(0.5f, 0));
        ui.finishedItemStarsFill = Stars(scene, panel.transform, new Vector2(0, -40));
        ui.finishedItemMaterialPercentText = Label(scene, "MaterialPercent", panel.transform, new Vector2(0.27f, 0.4f), Vector2.Zero, new Vector2(480, 300), 38, TextAlignment.Left);
        ui.finishedItemQualityText = Label(scene, "Quality", panel.transform, new Vector2(0.75f, 0.55f), Vector2.Zero, new Vector2(440, 150), 42, TextAlignment.Center);
        ui.finishedItemValueText = Label(scene, "Value", panel.transform, new Vector2(0.75f, 0.27f), Vector2.Zero, new Vector2(440, 100), 56, TextAlignment.Center);
        ui.finishedItemInfo = panel;
        panel.SetActive(false);

        var next = Button(scene, "FinishedItemNextButton", root, new Vector2(0.5f, 0), new Vector2(0, 200), new Vector2(560, 170), "Hud.Next");
        ui.finishedItemNextButton = next.gameObject;
        scene.focus.AddMainButton(next);
        next.gameObject.SetActive(false);
    }

    // The shelved piece's panel sits above the shelves, so the piece it describes stays in sight; a click on
    // Close (or Esc) shuts it and lets the shelves take clicks again.
    private static void BuildStoreItemPanel(Scene scene, Transform root, UIHandler ui)
    {
        // The ring that marks which piece the panel describes, drawn under the panel round the piece.
        var marker = Image(scene, "StoreItemMarker", root, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 200), Gold, "ring");
        marker.GetComponent<UIImage>()!.raycastTarget = false;
        ui.storeItemMarker = marker.GetComponent<RectTransform>()!;
        marker.SetActive(false);
        var panel = Image(scene, "StoreItemInfo", root, new Vector2(0.5f, 0.665f), Vector2.Zero, new Vector2(960, 660), PanelColor, "rounded");
        ui.storeItemStarsFill = Stars(scene, panel.transform, new Vector2(0, -40));
        ui.storeItemMaterialNameText = Label(scene, "MaterialNames", panel.transform, new Vector2(0, 0.5f), new Vector2(50, 0), new Vector2(300, 380), 40, TextAlignment.Left, pivot: new Vector2(0, 0.5f));
        ui.storeItemMaterialPercentText = Label(scene, "MaterialPercents", panel.transform, new Vector2(0, 0.5f), new Vector2(350, 0), new Vector2(160, 380), 40, TextAlignment.Right, pivot: new Vector2(0, 0.5f));
        ui.storeItemMaterialNameText.wordWrap = false;
        ui.storeItemMaterialPercentText.wordWrap = false;
        ui.storeItemQualityText = Label(scene, "Quality", panel.transform, new Vector2(0.76f, 0.6f), Vector2.Zero, new Vector2(420, 150), 42, TextAlignment.Center);
        ui.storeItemValueText = Label(scene, "Value", panel.transform, new Vector2(0.76f, 0.36f), Vector2.Zero, new Vector2(420, 100), 56, TextAlignment.Center);
        var close = Button(scene, "StoreItemCloseButton", panel.transform, new Vector2(0.5f, 0), new Vector2(0, 90), new Vector2(360, 120), "Common.Close");
        close.Clicked += ui.HideStoreItemUI;
        ui.storeItemStars = ui.storeItemStarsFill.transform.parent!.gameObject.GetComponent<RectTransform>()!;
        ui.storeItemCloseButton = close.GetComponent<RectTransform>()!;
        // Opaque: neither the pieces' price tags nor the shelves behind show through what it says.
        panel.GetComponent<UIImage>()!.color = OpaquePanelColor;
        panel.AddComponent<ModalPanel>();
        ui.storeItemInfo = panel;
        panel.SetActive(false);
    }

    // Over everything else: a dimmed screen that takes the first click anywhere and closes, so nothing behind
    // it (a shelved piece, the start button) is clicked by accident.
    private static void BuildWelcomeBack(Scene scene, Transform root, UIHandler ui)
    {
        var shade = Image(scene, "WelcomeBackInfo", root, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, new Color(0.02f, 0.02f, 0.04f, 0.6f), null);
        shade.GetComponent<RectTransform>()!.Stretch();
        shade.AddComponent<UIButton>().Clicked += ui.HideWelcomeBack;
        shade.AddComponent<ModalPanel>();
        var panel = Image(scene, "WelcomeBackPanel", shade.transform, new Vector2(0.5f, 0.58f), Vector2.Zero, new Vector2(900, 620), OpaquePanelColor, "rounded");
        panel.GetComponent<UIImage>()!.raycastTarget = false;
        var title = Label(scene, "WelcomeBackTitle", panel.transform, new Vector2(0.5f, 1), new Vector2(0, -50), new Vector2(820, 110), 76, TextAlignment.Center, pivot: new Vector2(0.5f, 1));
        title.textKey = "Welcome.Title";
        title.color = Gold;
        ui.welcomeBackText = Label(scene, "WelcomeBackText", panel.transform, new Vector2(0.5f, 0.5f), new Vector2(0, -20), new Vector2(820, 280), 50, TextAlignment.Center);
        var hint = Label(scene, "WelcomeBackHint", panel.transform, new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(820, 60), 36, TextAlignment.Center, pivot: new Vector2(0.5f, 0));
        hint.textKey = "Welcome.Hint";
        hint.gameObject.AddComponent<ContinueHint>().label = hint;
        hint.color = new Color(0.8f, 0.78f, 0.74f, 1f);
        ui.welcomeBackInfo = shade;
        shade.SetActive(false);
    }

    // Along the bottom, above the buttons there (the notice places itself), and over the welcome back, so it is
    // read at once; only words, so a click goes through it.
    private static void BuildSaveNotice(Scene scene, Transform root, UIHandler ui)
    {
        var panel = Image(scene, "SaveNotice", root, new Vector2(0.5f, 0), new Vector2(0, 16), new Vector2(1040, 150), OpaquePanelColor, "rounded", pivot: new Vector2(0.5f, 0));
        panel.GetComponent<UIImage>()!.raycastTarget = false;
        var label = Label(scene, "SaveNoticeText", panel.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000, 140), 36, TextAlignment.Center);
        label.GetComponent<RectTransform>()!.Stretch();
        label.color = new Color(1f, 0.9f, 0.78f, 1f);
        var notice = panel.AddComponent<SaveNotice>();
        notice.panel = panel;
        notice.label = label;
        notice.bottomButtons =
        [
            ui.startBlowButton.GetComponent<RectTransform>()!,
            ui.finishedItemNextButton.GetComponent<RectTransform>()!,
            ui.shapeForceNextButton.GetComponent<RectTransform>()!,
        ];
        notice.bottomPanels = [ui.finishedItemInfo];
        notice.layout = ui.layout;
        ui.saveNotice = notice;
        panel.SetActive(false);
    }

    // Five grey stars with the gold ones over them, filled from the left by the rating.
    private static UIImage Stars(Scene scene, Transform panel, Vector2 position)
    {
        var back = Image(scene, "StarsBack", panel, new Vector2(0.5f, 1), position, new Vector2(600, 110), new Color(0.32f, 0.31f, 0.36f, 1), "stars", pivot: new Vector2(0.5f, 1));
        var fill = Image(scene, "StarsFill", back.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 110), Gold, "stars");
        fill.GetComponent<RectTransform>()!.Stretch();
        return fill.GetComponent<UIImage>()!;
    }

    public static RichLabel Label(Scene scene, string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, float fontSize, TextAlignment alignment, Vector2? pivot = null)
    {
        var label = Widget(scene, name, parent, anchor, position, size, pivot).AddComponent<RichLabel>();
        label.fontSize = fontSize;
        label.alignment = alignment;
        return label;
    }

    public static GameObject Image(Scene scene, string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Color color, string? sprite, Vector2? pivot = null)
    {
        var go = Widget(scene, name, parent, anchor, position, size, pivot);
        var image = go.AddComponent<UIImage>();
        image.color = color;
        image.sprite = sprite;
        return go;
    }

    // A widget anchored at one point of its parent, its pivot offset from there.
    private static GameObject Widget(Scene scene, string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot)
    {
        var go = new GameObject(scene, name);
        go.transform.SetParent(parent, false);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = anchor;
        rt.pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return go;
    }

    /// <summary>A button whose caption is the text of <paramref name="captionKey"/> (none where it is empty).</summary>
    public static UIButton Button(Scene scene, string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string captionKey)
    {
        var go = Image(scene, name, parent, anchor, position, size, ButtonColor, "rounded");
        var button = go.AddComponent<UIButton>();
        var label = Label(scene, name + "Label", go.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, size, size.Y * 0.42f, TextAlignment.Center);
        label.GetComponent<RectTransform>()!.Stretch();
        if (captionKey.Length > 0) label.textKey = captionKey;
        return button;
    }
}
