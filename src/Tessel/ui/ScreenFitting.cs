using System.Numerics;
using Tessel.Engine;

namespace Tessel;

/// <summary>
/// Shapes closer to square (longer side / shorter side below 1.75) keep the height; longer shapes
/// weigh width and height equally.
/// </summary>
public sealed class CanvasScaleHandler : Behaviour
{
    private (int w, int h) _seen;

    protected override void Awake() => Apply();

    // A desktop window can change shape at any time; a phone's screen did so only at start.
    protected override void Update() { if (_seen != (Screen.width, Screen.height)) Apply(); }

    private void Apply()
    {
        _seen = (Screen.width, Screen.height);
        var canvas = GetComponent<Canvas>();
        if (canvas == null) return;
        float longer = Math.Max(Screen.width, Screen.height), shorter = Math.Max(1, Math.Min(Screen.width, Screen.height));
        canvas.matchWidthOrHeight = longer / shorter < 1.75f ? 1f : 0.5f;
    }
}

/// <summary>Keeps the 1080-unit width on screens taller than 9:16 and the 1920-unit height on wider ones.</summary>
public sealed class CameraScaler : Behaviour
{
    public float devWidth = 1080f;
    public float devHeight = 1920f;
    private (int w, int h) _seen;

    protected override void Awake() => Apply();
    protected override void Update() { if (_seen != (Screen.width, Screen.height)) Apply(); }

    private void Apply()
    {
        _seen = (Screen.width, Screen.height);
        var canvas = GetComponent<Canvas>();
        if (canvas == null) return;
        canvas.matchWidthOrHeight = devHeight * Screen.width / Math.Max(1, Screen.height) < devWidth ? 0f : 1f;
    }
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
