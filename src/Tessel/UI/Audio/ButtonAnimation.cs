using Tessel.Engine;

namespace Tessel.UI.Audio;

/// <summary>
/// On a button: each click fires the animator's "Press" trigger (when the object has an animator)
/// and plays the button-press effect. It does not ask the input gate, so it belongs on buttons whose
/// own handler does not already play the effect.
/// </summary>
public sealed class ButtonAnimation : Behaviour
{
    /// <summary>What plays the press effect, set by the builder.</summary>
    public UIFeedback feedback = null!;
    public bool doAnimate = true;
    public Button? thisButton;
    private Animator? _animator;

    protected override void Awake()
    {
        thisButton ??= GetComponent<Button>();
        _animator = GetComponent<Animator>();
        if (_animator == null) doAnimate = false;
    }

    protected override void Start()
    {
        if (thisButton == null)
        {
            EngineLog.Warning("ButtonAnimation on " + name + " has no button");
            return;
        }
        thisButton.onClick.AddListener(OnClick);
    }

    protected override void OnDestroy() => thisButton?.onClick.RemoveListener(OnClick);

    private void OnClick()
    {
        if (doAnimate) _animator?.SetTrigger("Press");
        feedback.PlayButtonPressEffect();
    }
}
