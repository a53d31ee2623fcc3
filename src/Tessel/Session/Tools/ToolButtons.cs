using System.Globalization;
using Tessel.Engine;

namespace Tessel.Session.Tools;

/// <summary>The rotate tool's button: the uses left, or the unlimited sign in bomb modes.</summary>
public sealed class RotationShapeBtnScript : Behaviour
{
    public Text? remeainTimeTxt;
    public Text? infinateTimeTxt;
    public Image? cirleImg;
    public const int UnlimitedAbove = 100;
    public static readonly Color CountColor = new(0.99f, 0.66f, 0.32f, 1f);
    public static readonly Color UnlimitedColor = new(0.27f, 0.70f, 0.41f, 1f);

    public void setRemainTime(int remainTime)
    {
        var limited = remainTime <= UnlimitedAbove;
        if (remeainTimeTxt != null)
        {
            remeainTimeTxt.gameObject.SetActive(limited);
            if (limited) remeainTimeTxt.SetFormattedTag("txtUsesLeft", remainTime);
        }
        infinateTimeTxt?.gameObject.SetActive(!limited);
        if (cirleImg != null) cirleImg.color = limited ? CountColor : UnlimitedColor;
        ToolPrice.Show(transform, limited);
    }
}

/// <summary>
/// The price of one use under a tool button, shown or hidden; none where the tool is free (turning on
/// the bomb board). The builder writes the amount, the rescue's price of the run.
/// </summary>
public static class ToolPrice
{
    public static void Show(RectTransform button, bool priced) => button.Find("Price")?.gameObject.SetActive(priced);
}

/// <summary>The change-shape tool's button with its uses left.</summary>
public sealed class ChangeShapeBtnScript : Behaviour
{
    public Text? remeainTimeTxt;

    public void setRemainTime(int remainTime)
    {
        remeainTimeTxt?.SetFormattedTag("txtUsesLeft", remainTime);
        ToolPrice.Show(transform, true);
    }
}
