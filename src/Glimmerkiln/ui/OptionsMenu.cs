using System.Globalization;
using Glimmerkiln.Engine;

namespace Glimmerkiln.UI;

/// <summary>
/// The options page inside the settings menu: three volume sliders, hold to toggle, the pointer's speed, the
/// text size, reduced motion, the material names and the language. Each control writes its option the moment it moves, and
/// the page shows what is stored whenever it opens.
/// </summary>
public sealed class OptionsMenu : Component
{
    public UISlider masterVolume = null!;
    public UISlider effectsVolume = null!;
    public UISlider ambienceVolume = null!;
    public UISlider pointerSpeed = null!;
    public RichLabel masterVolumeValue = null!;
    public RichLabel effectsVolumeValue = null!;
    public RichLabel ambienceVolumeValue = null!;
    public RichLabel pointerSpeedValue = null!;
    public RichLabel holdToToggleCaption = null!;
    public RichLabel textSizeCaption = null!;
    public RichLabel reducedMotionCaption = null!;
    public RichLabel materialNamesCaption = null!;
    public RichLabel languageCaption = null!;

    /// <summary>One step of the pointer speed's slider: ten per cent.</summary>
    public const float SpeedStep = (float)PlayerOptions.PointerSpeedStep / (PlayerOptions.MaxPointerSpeed - PlayerOptions.MinPointerSpeed);

    private int shownVersion = -1;
    private (string key, int percent)? dragged;

    public bool IsOpen => gameObject.activeSelf;

    protected override void Update()
    {
        if (shownVersion != PlayerOptions.Version) Refresh();
    }

    public void Open()
    {
        gameObject.SetActive(true);
        GetComponent<OptionsLayout>()?.Apply();
        Refresh();
    }

    public void Close()
    {
        KeepDragged();
        gameObject.SetActive(false);
    }

    public void SetMasterVolume(float v) => Change(masterVolume, masterVolumeValue, PlayerOptions.MasterVolumeKey, VolumePercent(v));

    public void SetEffectsVolume(float v) => Change(effectsVolume, effectsVolumeValue, PlayerOptions.EffectsVolumeKey, VolumePercent(v));

    public void SetAmbienceVolume(float v) => Change(ambienceVolume, ambienceVolumeValue, PlayerOptions.AmbienceVolumeKey, VolumePercent(v));

    public void SetPointerSpeed(float v) => Change(pointerSpeed, pointerSpeedValue, PlayerOptions.PointerSpeedKey, SpeedPercent(v));

    /// <summary>Keeps what a drag left a slider at; the page calls it as the drag ends and as it closes.</summary>
    public void KeepDragged()
    {
        if (dragged is not var (key, percent)) return;
        dragged = null;
        PlayerOptions.SetPercent(key, percent);
    }

    public void ToggleHoldToToggle() => PlayerOptions.Toggle(PlayerOptions.HoldToToggleKey);

    public void NextTextSize() => PlayerOptions.NextTextSize();

    public void ToggleReducedMotion() => PlayerOptions.Toggle(PlayerOptions.ReducedMotionKey);

    public void ToggleMaterialNames() => PlayerOptions.Toggle(PlayerOptions.MaterialNamesKey);

    public void NextLanguage() => PlayerOptions.SetLanguage(GameTexts.NextLanguage());

    /// <summary>Shows every stored option: the sliders' knobs, their figures and the switches' captions.</summary>
    public void Refresh()
    {
        shownVersion = PlayerOptions.Version;
        ShowVolume(masterVolume, masterVolumeValue, PlayerOptions.MasterVolume);
        ShowVolume(effectsVolume, effectsVolumeValue, PlayerOptions.EffectsVolume);
        ShowVolume(ambienceVolume, ambienceVolumeValue, PlayerOptions.AmbienceVolume);
        int speed = PlayerOptions.PointerSpeed;
        // A knob dragged between two figures stays where the pointer left it.
        if (SpeedPercent(pointerSpeed.value) != speed)
            pointerSpeed.SetValueWithoutNotify((speed - PlayerOptions.MinPointerSpeed) / (float)(PlayerOptions.MaxPointerSpeed - PlayerOptions.MinPointerSpeed));
        pointerSpeedValue.text = PercentText(speed);
        holdToToggleCaption.text = Language.Format("Options.HoldToToggle", GameTexts.OnOff(PlayerOptions.HoldToToggle));
        textSizeCaption.text = Language.Format("Options.TextSize", PercentText(PlayerOptions.TextSize));
        reducedMotionCaption.text = Language.Format("Options.ReducedMotion", GameTexts.OnOff(PlayerOptions.ReducedMotion));
        materialNamesCaption.text = Language.Format("Options.MaterialNames", GameTexts.OnOff(PlayerOptions.ShowMaterialNames));
        languageCaption.text = Language.Format("Options.Language", GameTexts.LanguageName());
    }

    /// <summary>A slider's place as a volume: whole per cent.</summary>
    public static int VolumePercent(float v) => (int)MathF.Round(Math.Clamp(v, 0f, 1f) * 100);

    /// <summary>A slider's place as a pointer speed: half to twice the usual, in steps of ten per cent.</summary>
    public static int SpeedPercent(float v)
    {
        float percent = PlayerOptions.MinPointerSpeed + Math.Clamp(v, 0f, 1f) * (PlayerOptions.MaxPointerSpeed - PlayerOptions.MinPointerSpeed);
        return (int)MathF.Round(percent / PlayerOptions.PointerSpeedStep) * PlayerOptions.PointerSpeedStep;
    }

    // A drag is heard and shown at once, and kept when it ends; a step is kept at once.
    private void Change(UISlider slider, RichLabel value, string key, int percent)
    {
        value.text = PercentText(percent);
        if (slider.dragging)
        {
            PlayerOptions.Preview(key, percent);
            dragged = (key, percent);
            return;
        }
        KeepDragged();
        PlayerOptions.SetPercent(key, percent);
    }

    private static void ShowVolume(UISlider slider, RichLabel value, int percent)
    {
        if (VolumePercent(slider.value) != percent) slider.SetValueWithoutNotify(percent / 100f);
        value.text = PercentText(percent);
    }

    private static string PercentText(int percent) => Language.Format("Common.Percent", percent.ToString(CultureInfo.CurrentCulture));
}
