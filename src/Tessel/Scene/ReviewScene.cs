/*
 * Puts together the rating popup, with ReviewAppScreen handling submit and close and
 * SelectRatingStars owning the row of stars. Ten separate half-star images form five stars, and
 * their order in allStars runs from left to right. Both components are created before the parts
 * that refer to them, and the star sprites are assigned before the loop that reads them.
 */
using System.Numerics;
using Tessel.Engine;

namespace Tessel.Scene;

/// <summary>Builds the rating popup: a question, five stars of two halves each, submit and close.</summary>
public static class ReviewScene
{
    public const float StarPitch = 150f;
    public static readonly Vector2 HalfSize = new(70, 140);

    public static GameObject Build(RectTransform canvasRoot, GameContext context)
    {
        var (screen, panel) = GameScreens.Popup(ReviewAppScreen.ScreenName, canvasRoot, new Vector2(860, 900));
        var review = screen.AddComponent<ReviewAppScreen>(r => r.context = context);
        Localized.Label("Title", panel, new Vector2(0, 320), new Vector2(720, 100), "txtRateTitle", 68, Palette.TextPrimary).bold = true;
        var content = Localized.Label("Content", panel, new Vector2(0, 190), new Vector2(740, 120), "txtRateContent", 40, Palette.TextSecondary);
        content.wrap = true;
        Widgets.RoundButton("CloseButton", panel, new Vector2(350, 370), 100, SettingsIcons.Close).onClick.AddListener(review.OnCloseButtonPressed);

        var area = UiBuilder.Node("RatingArea", panel, new Vector2(0, 10), new Vector2(5 * StarPitch + 40, 170));
        // Invisible but still a raycast target, so a touch in the 12-unit gaps between stars, or
        // just beyond the outer ones, still lands on the rating area.
        UiBuilder.AddImage(area, null, Color.clear, raycast: true);
        var stars = area.AddComponent<SelectRatingStars>();
        stars.reviewAppScreen = review;
        stars.emptyLeftStarSprite = RewardArt.HalfStar(true, false);
        stars.emptyRightStarSprite = RewardArt.HalfStar(false, false);
        stars.filledLeftStarSprite = RewardArt.HalfStar(true, true);
        stars.filledRightStarSprite = RewardArt.HalfStar(false, true);
        // Even indices are left halves and odd ones right halves, so index 7 is the right half of
        // the fourth star. The name suffix and the position in allStars are the same number; keep
        // them in step.
        for (var i = 0; i < 10; i++)
        {
            var left = i % 2 == 0;
            // The halves overlap by two units, so no hairline shows where they meet.
            var x = (i / 2 - 2) * StarPitch + (left ? -HalfSize.X / 2 + 1 : HalfSize.X / 2 - 1);
            var half = UiBuilder.Node(SelectRatingStars.StarPrefix + i, area.transform, new Vector2(x, 0), HalfSize);
            stars.allStars.Add(UiBuilder.AddImage(half, left ? stars.emptyLeftStarSprite : stars.emptyRightStarSprite, Color.white, raycast: true));
        }

        var submit = Widgets.PillButton("BtnSubmit", panel, new Vector2(0, -240), new Vector2(560, 150), "", Color.Hex("#3FB8A0"), review.OnSubmitButtonPressed, 54);
        submit.Localize("txtSubmit");
        submit.gameObject.AddComponent<CanvasGroup>();
        review.btnSubmitReview = submit;
        return screen;
    }
}
