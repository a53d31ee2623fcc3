using Tessel.Engine;

namespace Tessel.Presentation;

/// <summary>
/// Calls back when the player switches language, while its object is active: for a view that is
/// handed its texts instead of looking them up, so it can draw them again.
/// </summary>
public sealed class LanguageChanged : Behaviour
{
    public Action? onChanged;

    protected override void OnEnable() => LocalizationManager.OnLanguageChangedEvent += OnChanged;
    protected override void OnDisable() => LocalizationManager.OnLanguageChangedEvent -= OnChanged;

    private void OnChanged(LocalizedLanguage _) => onChanged?.Invoke();
}
