/*
 * Turns presses and drags over ten half-star images into a rating for ReviewAppScreen. Each
 * pointer event is raycast to an image whose name carries its index, and ProcessStar then fills or
 * empties the halves and passes on the rating. The sprites themselves are the only record of what
 * is filled, told apart by whether their name contains "empty".
 */
using System.Globalization;
using Tessel.Engine;

namespace Tessel.UI.Review;

/// <summary>Five stars in ten halves: pressing or dragging over a half fills up to it, or empties what lies beyond it.</summary>
public sealed class SelectRatingStars : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler, IPointerClickHandler
{
    public ReviewAppScreen? reviewAppScreen;
    public Sprite? emptyLeftStarSprite, emptyRightStarSprite, filledLeftStarSprite, filledRightStarSprite;
    /// <summary>
    /// Order matters: even indexes are left halves and odd ones right halves, and a position must
    /// match the number in its image's name.
    /// </summary>
    public List<Image> allStars = new();

    public const string StarPrefix = "img-star-";

    public void OnPointerDown(PointerEventData e) => OnStarSelected(e);
    public void OnDrag(PointerEventData e) => OnStarSelected(e);
    public void OnPointerUp(PointerEventData e) { }
    public void OnPointerClick(PointerEventData e) { }

    public void OnStarSelected(PointerEventData pointer)
    {
        var hit = EventSystem.current.Raycast(pointer.position).gameObject;
        if (hit == null || !hit.name.Contains("img-star", StringComparison.Ordinal)) return;
        var at = hit.name.IndexOf(StarPrefix, StringComparison.Ordinal);
        var index = 0;
        // "img-star-6" gives 6; a star name without a readable number counts as index 0, the first
        // half.
        if (at >= 0 && !int.TryParse(hit.name.AsSpan(at + StarPrefix.Length), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out index)) index = 0;
        if (index < 0 || index >= allStars.Count) return;
        ProcessStar(index);
    }

    /// <summary>
    /// From all empty, pressing index 6 fills 0 to 6 and rates 3.5. Pressing index 4 then finds it
    /// filled, empties 5 and up, and rates 2.5. The pressed half stays filled either way, so the
    /// lowest rating is 0.5.
    /// </summary>
    public void ProcessStar(int starIndex)
    {
        if (starIndex < 0 || starIndex >= allStars.Count) return;
        // A missing sprite counts as empty, as it does in filledHalves.
        var name = allStars[starIndex].sprite?.name ?? "empty";
        if (name.Contains("empty", StringComparison.Ordinal)) Fill(starIndex);
        else Empty(starIndex);
        reviewAppScreen?.SetRating((starIndex + 1) * 0.5f);
    }

    public void Fill(int starIndex)
    {
        for (var i = 0; i <= starIndex && i < allStars.Count; i++)
            allStars[i].sprite = i % 2 == 0 ? filledLeftStarSprite : filledRightStarSprite;
    }

    public void Empty(int starIndex)
    {
        for (var i = allStars.Count - 1; i > starIndex; i--)
            allStars[i].sprite = i % 2 == 0 ? emptyLeftStarSprite : emptyRightStarSprite;
    }

    /// <summary>The rating shown by the halves now filled (what a reopened screen shows).</summary>
    public int filledHalves
    {
        get
        {
            var n = 0;
            foreach (var s in allStars) if (s.sprite != null && !s.sprite.name.Contains("empty", StringComparison.Ordinal)) n++;
            return n;
        }
    }
}
