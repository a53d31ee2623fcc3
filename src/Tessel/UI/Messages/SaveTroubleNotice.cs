using Tessel.Engine;

namespace Tessel.UI.Messages;

/// <summary>
/// Tells the player once per run, as a long toast in their language, when the preference file
/// cannot be written (a full disk): play goes on and the store keeps retrying, but a player who
/// quits before there is room would lose what they earned, so they must know.
/// </summary>
public sealed class SaveTroubleNotice : Behaviour
{
    public const string TextTag = "txtCannotSave";
    /// <summary>Seconds the toast stays: a sentence to read, not a passing note.</summary>
    public const float ShowTime = 6f;

    public IPreferenceStore? store;
    public Toast? toast;
    public LocalizationManager? texts;
    public bool told;

    protected override void Update()
    {
        if (told || store == null || toast == null || texts == null) return;
        // The text waits for the language, so it is not shown in the wrong one.
        if (!texts.hasInitialized || !store.SavesFailing) return;
        told = true;
        EngineLog.Info("told the player that progress cannot be saved");
        toast.ShowMessage(texts.GetTextWithTag(TextTag), ShowTime);
        enabled = false;
    }

    public static SaveTroubleNotice Attach(GameObject host, IPreferenceStore store, Toast toast, LocalizationManager texts)
    {
        var notice = host.AddComponent<SaveTroubleNotice>();
        (notice.store, notice.toast, notice.texts) = (store, toast, texts);
        return notice;
    }
}
