using System.Numerics;
using Tessel.Engine;

namespace Tessel.Presentation;

/// <summary>Sets the canvas's match rule from the screen's shape, again whenever a desktop window changes shape.</summary>
public abstract class ScreenShapeFitter : Behaviour
{
    private (int w, int h) _seen;

    protected override void Awake() => Apply();
    protected override void Update() { if (_seen != (Screen.width, Screen.height)) Apply(); }

    private void Apply()
    {
        _seen = (Screen.width, Screen.height);
        var canvas = GetComponent<Canvas>();
        if (canvas != null) canvas.matchWidthOrHeight = Match(Math.Max(1, Screen.width), Math.Max(1, Screen.height));
    }

    protected abstract float Match(int width, int height);
}

/// <summary>
/// Shapes closer to square (longer side / shorter side below 1.75) keep the height; longer shapes
/// weigh width and height equally.
/// </summary>
public sealed class CanvasScaleHandler : ScreenShapeFitter
{
    protected override float Match(int width, int height) =>
        Math.Max(width, height) / (float)Math.Min(width, height) < 1.75f ? 1f : 0.5f;
}

/// <summary>Keeps the 1080-unit width on screens taller than 9:16 and the 1920-unit height on wider ones.</summary>
public sealed class CameraScaler : ScreenShapeFitter
{
    public float devWidth = 1080f;
    public float devHeight = 1920f;

    protected override float Match(int width, int height) => devHeight * width / height < devWidth ? 0f : 1f;
}

/// <summary>Moves an element clear of a notch when the safe area ends below the top of the screen.</summary>
public sealed class CanvasSafeAreaHandler : Behaviour
{
    public Vector2 offsetMin;
    public Vector2 offsetMax;

    protected override void Awake()
    {
        var safe = Screen.safeArea;
        if (Screen.height - (safe.y + safe.height) <= 0) return;
        // Offsets of a stretched rect: lower-left and upper-right corners relative to the anchors.
        var t = transform;
        var size = offsetMax - offsetMin;
        t.sizeDelta = size;
        t.anchoredPosition = offsetMin + size * t.pivot;
    }
}
