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
        var audio = AudioHooks.Current;
        audio.Pick = _pick ??= PlayBlockShapePickEffect;
        audio.Place = _place ??= PlayBlockShapePlaceEffect;
        audio.ResetPiece = _reset ??= PlayBlockShapeResetEffect;
        UIFeedbackHooks.Current.OnButtonPress = _press ??= PlayButtonPressEffect;
        var haptics = Haptics.Current;
        haptics.OnLight = _light ??= PlayHapticLight;
        haptics.OnHeavy = _heavy ??= PlayHapticHeavy;
    }

    protected override void OnDisable()
    {
        // Only the hooks still pointing here are cleared; a newer instance keeps its own.
        if (EngineRuntime.CurrentOrNull == null) return;
        var audio = AudioHooks.Current;
        if (audio.Pick == _pick) audio.Pick = null;
        if (audio.Place == _place) audio.Place = null;
        if (audio.ResetPiece == _reset) audio.ResetPiece = null;
        var press = UIFeedbackHooks.Current;
        if (press.OnButtonPress == _press) press.OnButtonPress = null;
        var haptics = Haptics.Current;
        if (haptics.OnLight == _light) haptics.OnLight = null;
        if (haptics.OnHeavy == _heavy) haptics.OnHeavy = null;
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
