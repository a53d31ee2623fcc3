/*
 * Builds the anti-addiction dialog and connects it to its AntiAddictionSdk component. The
 * component sits on a holder object, while the backdrop, card, texts and two buttons sit in a
 * child named Dialog. Only that child is switched off at the end, so the holder stays active while
 * nothing is shown. Button presses go straight to the component, which keeps references to the
 * texts and captions.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Tessel.Compliance;
using Tessel.Engine;
using static Tessel.Platform.AntiAddictionSdk;

namespace Tessel.Scene;

/// <summary>Builds the anti-addiction stand-in's screen.</summary>
public static class AntiAddictionScene
{
    /// <summary>The SDK's host object with its hidden dialog, under <paramref name="canvasRoot"/>.</summary>
    public static AntiAddictionSdk Build(RectTransform canvasRoot)
    {
        var holder = UiBuilder.Stretched("AntiAddictionSdk", canvasRoot);
        var sdk = holder.AddComponent<AntiAddictionSdk>();
        sdk.acceptPress = UIFeedbackHooks.AcceptPress;
        // Of the objects above the dialog, only one carrying a Toast component passes this test.
        sdk.mayCover = above => above.GetComponent<Toast>() != null;
        var dialog = UiBuilder.Stretched("Dialog", holder.transform);
        // The 70% black layer has no sprite and takes raycasts, so presses beside the card land on
        // it.
        UiBuilder.AddImage(dialog, null, new Color(0f, 0f, 0f, 0.7f), raycast: true);
        // The SDK's look, not the game's: a plain light card.
        var card = Widgets.Panel9("Card", dialog.transform, Vector2.Zero, new Vector2(880, 880), Color.Hex("#F7F7FA")).transform;
        var ink = Color.Hex("#1F2233");
        sdk.titleText = UiBuilder.Label("Title", card, new Vector2(0, 345), new Vector2(800, 100), "", 60, ink);
        sdk.titleText.bold = true;
        sdk.messageText = UiBuilder.Label("Message", card, new Vector2(0, 130), new Vector2(780, 280), "", 42, Color.Hex("#4A4E63"));
        sdk.messageText.lineSpacing = 1.35f;
        var primary = Widgets.PillButton("Primary", card, new Vector2(0, -150), new Vector2(640, 130), "", Color.Hex("#16B8A8"), sdk.OnPrimaryPressed, 50);
        var secondary = Widgets.PillButton("Secondary", card, new Vector2(0, -320), new Vector2(640, 110), "", Color.Hex("#9EA3B8"), sdk.OnSecondaryPressed, 44);
        sdk.primaryButton = primary;
        sdk.secondaryButton = secondary;
        // Both lookups rely on PillButton naming its caption child "Label"; without that child the
        // build fails here with a null reference.
        sdk.primaryLabel = primary.transform.Find("Label")!.gameObject.GetComponent<Text>();
        sdk.secondaryLabel = secondary.transform.Find("Label")!.gameObject.GetComponent<Text>();
        dialog.SetActive(false);
        return sdk;
    }
}
