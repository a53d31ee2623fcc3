using Tessel.Engine;

namespace Tessel.UI.Review;

/// <summary>
/// Asks for a star rating; a rating at or above the threshold opens the app's store page and the
/// player is not asked again. A lower one is thanked and not stored.
/// </summary>
public sealed class ReviewAppScreen : Behaviour
{
    public GameContext context = null!;
    public Button? btnSubmitReview;
    public float minRatingToSubmitReview = 4.5f;
    public float currentRating;

    public const string ScreenName = "ReviewAppScreen";
    public const string AppRatedKey = "AppRated";
    public const string AndroidDetailsPath = "/store/apps/details?id=";

    protected override void Start() =>
        minRatingToSubmitReview = context.profile.GetAppSettings().minRatingToNavigateToStore;

    protected override void OnEnable() => RefreshSubmit();

    public void SetRating(float rating)
    {
        currentRating = Math.Clamp(rating, 0f, 5f);
        RefreshSubmit();
    }

    // Submitting nothing would only close the screen; the button waits for a star.
    private void RefreshSubmit()
    {
        if (btnSubmitReview == null) return;
        btnSubmitReview.interactable = currentRating > 0;
        var group = btnSubmitReview.GetComponent<CanvasGroup>();
        if (group != null) group.alpha = currentRating > 0 ? 1f : 0.5f;
    }

    public void OnCloseButtonPressed()
    {
        if (!UIFeedbackHooks.AcceptPress()) return;
        UIExtentions.Deactivate(gameObject, context.ui);
    }

    public void OnSubmitButtonPressed()
    {
        if (!UIFeedbackHooks.AcceptPress()) return;
        Invoke(nameof(NavigateToStore), 0.2f, NavigateToStore, replace: true);
        UIExtentions.Deactivate(gameObject, context.ui);
    }

    public void NavigateToStore()
    {
        var settings = context.profile.GetAppSettings();
        if (currentRating < settings.minRatingToNavigateToStore)
        {
            Toast.instance?.ShowMessage(context.localization.GetTextWithTag("txtThanksFeedback"), Toast.DefaultTime);
            return;
        }
        var url = StoreAddress(settings, Application.identifier);
        // Only a page that really opened counts as rated; otherwise the player may be asked again.
        if (url.Length > 0 && Application.OpenURL(url)) PlayerPrefs.SetInt(AppRatedKey, 1);
        else EngineLog.Error("the store page could not be opened (" + (url.Length > 0 ? url : "no address configured") + ")");
    }

    /// <summary>The review page of the configured store: Amazon (1), Samsung (2) or the Android store's details page.</summary>
    public static string StoreAddress(AppSettings settings, string identifier) => settings.currentAndroidStore switch
    {
        1 => settings.amazonReviewURL,
        2 => settings.samsungReviewURL,
        _ => settings.androidStoreURL.Length == 0 ? "" : settings.androidStoreURL.TrimEnd('/') + AndroidDetailsPath + Uri.EscapeDataString(identifier),
    };
}
