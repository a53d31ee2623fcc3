using System.Numerics;

namespace Tessel.Engine.UI;

/// <summary>
/// Root of the UI. Its rect is the reference resolution stretched to the screen's shape by the
/// match rule (0 = keep the width, 1 = keep the height), as phone UIs are laid out.
/// </summary>
public sealed class Canvas : Component
{
    public Vector2 referenceResolution = new(1080, 1920);
    private float _match = 0f;
    public int sortingOrder;

    public float matchWidthOrHeight
    {
        get => _match;
        set { _match = Math.Clamp(value, 0, 1); Refit(); }
    }

    /// <summary>Screen pixels per canvas unit.</summary>
    public float scaleFactor { get; private set; } = 1f;

    protected override void Awake()
    {
        var rt = EngineRuntime.Current;
        rt.mainCanvas ??= this;
        Refit();
        if (rt.mainCanvas == this) gameObject.scene.rootSize = size;
    }

    protected override void OnDestroy()
    {
        var rt = EngineRuntime.CurrentOrNull;
        if (rt != null && rt.mainCanvas == this) rt.mainCanvas = null;
    }

    /// <summary>Recomputes size and scale from <see cref="Screen"/>.</summary>
    public void Refit()
    {
        var sw = Math.Max(1, Screen.width);
        var sh = Math.Max(1, Screen.height);
        var logW = MathF.Log2(sw / referenceResolution.X);
        var logH = MathF.Log2(sh / referenceResolution.Y);
        scaleFactor = MathF.Pow(2, logW + (logH - logW) * _match);
        var t = transform;
        t.anchorMin = t.anchorMax = t.pivot = new Vector2(0.5f, 0.5f);
        t.anchoredPosition = Vector2.Zero;
        t.sizeDelta = new Vector2(sw / scaleFactor, sh / scaleFactor);
        t.localScale = Vector3.One;
    }

    public Vector2 size => transform.sizeDelta;

    /// <summary>Screen pixels (origin top-left, y down) to canvas world units (origin centre, y up).</summary>
    public Vector2 ScreenToWorld(Vector2 screen) =>
        new((screen.X - Screen.width * 0.5f) / scaleFactor, (Screen.height * 0.5f - screen.Y) / scaleFactor);

    public Vector2 WorldToScreen(Vector2 world) =>
        new(world.X * scaleFactor + Screen.width * 0.5f, Screen.height * 0.5f - world.Y * scaleFactor);
}

/// <summary>The drawable area in pixels (the window's portrait viewport) and the safe area inside it.</summary>
public static class Screen
{
    public static int width => EngineRuntime.Current.screenWidth;
    public static int height => EngineRuntime.Current.screenHeight;
    public static Rect safeArea => EngineRuntime.Current.safeArea ?? new Rect(0, 0, width, height);

    /// <summary>Frames per second the host aims for.</summary>
    public static int targetFrameRate
    {
        get => EngineRuntime.Current.targetFrameRate;
        set => EngineRuntime.Current.targetFrameRate = value;
    }
}

/// <summary>The scene's roots in draw order: by canvas sorting order, ties in creation order.</summary>
internal static class RootOrder
{
    public static void Fill(List<RectTransform> into, List<RectTransform> roots)
    {
        into.Clear();
        into.AddRange(roots);
        // Stable insertion sort: few roots, no allocation.
        for (var i = 1; i < into.Count; i++)
        {
            var x = into[i];
            var k = SortOrder(x);
            var j = i - 1;
            while (j >= 0 && SortOrder(into[j]) > k) { into[j + 1] = into[j]; j--; }
            into[j + 1] = x;
        }
    }

    private static int SortOrder(RectTransform t) => t.gameObject.GetComponent<Canvas>()?.sortingOrder ?? 0;
}
