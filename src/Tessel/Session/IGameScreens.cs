using System.Collections;
using System.Numerics;
using Tessel.Engine;

namespace Tessel.Session;

/// <summary>
/// The screen stack as the game screen's components use it: the popups they open and close, the
/// tips over the board, the gem balance button, the way home. The screen stack implements it and
/// the builder hands it over in the context, so the game names no screen type.
/// </summary>
public interface IGameScreens
{
    GameObject? pauseGameScreen { get; }
    GameObject? rescueGameScreen { get; }
    GameObject? gameOverScreen { get; }
    GameObject? toolUseQuery { get; }
    GameObject? shopScreen { get; }
    GameObject? commonMessageScreen { get; }
    /// <summary>Where effects drawn over every screen (a bomb's blast) are made.</summary>
    RectTransform? RuntimeEffectSpawnParent { get; }

    /// <summary>Shows <paramref name="screen"/> on top and puts it on the stack.</summary>
    void Open(GameObject? screen);
    /// <summary>Closes <paramref name="screen"/> (with its close clip, if it has one) and takes it off the stack.</summary>
    void Close(GameObject? screen);
    /// <summary>Opens the common dialog with <paramref name="info"/>.</summary>
    void ShowDialogue(CommonDialogueInfo info);

    void ShowTimeModeTip();
    void ShowBombPlaceTip();
    void ShowTipWithTextIdAtPosition(Vector2 tipPosition, Vector2 anchor, string tipText, float duration);

    void EnableCurrencyBalanceButton();
    void DisableCurrencyBalanceButton();
    void CheckForReviewAppPopupOnGameOver(int currentGameOver);
    void OpenHomeScreenFromGameOver();
    void OpenHomeScreenFromPauseGame();
    /// <summary>Runs <paramref name="routine"/> on the stack, which outlives the popup that asks.</summary>
    Coroutine? StartCoroutine(IEnumerator routine);
}

/// <summary>The shop as a popup that sent the player there hears it: its closing, and whether gems came with it.</summary>
public interface IShop
{
    event Action<bool>? OnShopClosedEvent;
}

public static class GameScreensExtensions
{
    /// <summary>False when there is no screen stack or it is gone (the scene being taken down).</summary>
    public static bool IsLive(this IGameScreens? screens) => screens is Component c && c.IsLive();
}
