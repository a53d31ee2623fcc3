using Tessel.Engine;

namespace Tessel.UI.Audio;

/// <summary>
/// A sound with a light vibration for button presses and piece handling. Sound follows the sound
/// switch (inside <see cref="AudioController"/>), vibration its own switch, each checked as it plays.
/// </summary>
public sealed class UIFeedback : SingletonBehaviour<UIFeedback>
{
    /// <summary>The sounds it plays and whose vibration switch it follows; set by the builder.</summary>
    public AudioController audio = null!;
    public ProfileManager profile = null!;
    private Action? _pick, _place, _reset, _press, _light, _heavy;

    protected override void OnEnable()
    {
        if (isDuplicate) return;
        AudioHooks.Pick = _pick ??= PlayBlockShapePickEffect;
        AudioHooks.Place = _place ??= PlayBlockShapePlaceEffect;
        AudioHooks.ResetPiece = _reset ??= PlayBlockShapeResetEffect;
        UIFeedbackHooks.OnButtonPress = _press ??= PlayButtonPressEffect;
        Haptics.OnLight = _light ??= PlayHapticLight;
        Haptics.OnHeavy = _heavy ??= PlayHapticHeavy;
    }

    protected override void OnDisable()
    {
        // Only the hooks still pointing here are cleared; a newer instance keeps its own.
        if (AudioHooks.Pick == _pick) AudioHooks.Pick = null;
        if (AudioHooks.Place == _place) AudioHooks.Place = null;
        if (AudioHooks.ResetPiece == _reset) AudioHooks.ResetPiece = null;
        if (UIFeedbackHooks.OnButtonPress == _press) UIFeedbackHooks.OnButtonPress = null;
        if (Haptics.OnLight == _light) Haptics.OnLight = null;
        if (Haptics.OnHeavy == _heavy) Haptics.OnHeavy = null;
    }

    private void HapticIfEnabled(FeedbackType type)
    {
        if (profile.IsVibrationEnabled) HapticFeedbackGenerator.Haptic(type, false);
    }

    public void PlayHapticLight() => HapticIfEnabled(FeedbackType.LightImpact);
    public void PlayHapticMedium() => HapticIfEnabled(FeedbackType.MediumImpact);
    public void PlayHapticHeavy() => HapticIfEnabled(FeedbackType.HeavyImpact);

    public void PlayButtonPressEffect()
    {
        audio.PlayButtonClickSound();
        PlayHapticLight();
    }

    public void PlayBlockShapePickEffect()
    {
        audio.PlayBlockShapePickSound();
        PlayHapticLight();
    }

    public void PlayBlockShapePlaceEffect()
    {
        audio.PlayBlockShapePlaceSound();
        PlayHapticLight();
    }

    public void PlayBlockShapeResetEffect()
    {
        audio.PlayBlockShapeResetSound();
        PlayHapticLight();
    }
}
