using System.Globalization;
using Tessel.Engine;

namespace Tessel.Compliance;

/// <summary>The lock-out countdown shown in place of the confirm button after a failed check.</summary>
public sealed class CountDownWidget : Behaviour
{
    public const string SecondsSuffix = " 秒后可认证";

    public CountTimer? counterTimer;
    public Text? counterTxt;
    public Button? confrimBtn;

    /// <summary>60 seconds after the first failure of the day, 120 after the second.</summary>
    public void startCountDown(int tryTimes)
    {
        if (counterTimer == null) return;
        // Nothing to count down (a new day began): leave the button usable rather than lock it for ever.
        if (tryTimes <= 0)
        {
            CounterComplete();
            return;
        }
        counterTimer.repeatCount = tryTimes * 60;
        if (confrimBtn != null) confrimBtn.gameObject.SetActive(false);
        gameObject.SetActive(true);
        counterTimer.reset();
        counterTimer.enabled = true;
        Show(counterTimer.repeatCount);
    }

    public void CounterInterval()
    {
        if (counterTimer != null) Show(counterTimer.repeatCount - counterTimer.currentCount);
    }

    public void CounterComplete()
    {
        if (counterTimer != null) counterTimer.enabled = false;
        gameObject.SetActive(false);
        if (confrimBtn == null) return;
        confrimBtn.gameObject.SetActive(true);
        confrimBtn.interactable = true;
    }

    public bool isCounting => gameObject.activeSelf && counterTimer != null && counterTimer.enabled;

    private void Show(int seconds)
    {
        if (counterTxt != null) counterTxt.text = seconds.ToString(CultureInfo.InvariantCulture) + SecondsSuffix;
    }
}
