using Tessel.Engine;

namespace Tessel.UI.Audio;

/// <summary>
/// One-shot sound effects on two channels, each played only while the profile's sound switch is on.
/// One-shots let overlapping sounds (the gem counter's steps 0.05 s apart) mix without cutting off.
/// </summary>
public sealed class AudioController : SingletonBehaviour<AudioController>
{
    public AudioSource? audioSource;
    public AudioSource? lowSoundSource;
    public float lowAudioDefaultVolume = 0.1f;
    /// <summary>Whose sound switch every one-shot follows; set by the builder.</summary>
    public ProfileManager profile = null!;

    public AudioClip? btnPressSound;
    public AudioClip? addGemsSound;
    public AudioClip? addScoreSoundChord;
    public AudioClip? addGemsSoundChord;
    public AudioClip? blockPickSound;
    public AudioClip? blockPlaceSound;
    public AudioClip? blockResetSound;
    public AudioClip? lineBreakSound1;
    public AudioClip? lineBreakSound2;
    public AudioClip? lineBreakSound3;
    public AudioClip? lineBreakSound4;
    public AudioClip? bombBlastSound;
    public AudioClip? refuseSound;
    public AudioClip? praiseSound;
    public AudioClip? streakSound1;
    public AudioClip? streakSound2;
    public AudioClip? streakSound3;
    public AudioClip? streakSound4;
    public AudioClip? streakSound5;

    private Action? _addGemsHook;
    private Action? _bombBlastHook;
    private Action<int>? _lineBreakHook;
    private Action? _refuseHook, _praiseHook;
    private Action<int>? _streakHook;

    protected override void OnAwake() => LoadClips();

    protected override void OnEnable()
    {
        if (isDuplicate) return;
        _lineBreakHook ??= PlayLineBreakSound;
        _addGemsHook ??= () => PlayClip(addGemsSound);
        _bombBlastHook ??= PlayBombBlastSound;
        var hooks = AudioHooks.Current;
        hooks.LineBreak = _lineBreakHook;
        hooks.AddGems = _addGemsHook;
        hooks.BombBlast = _bombBlastHook;
        hooks.Refuse = _refuseHook ??= () => PlayClip(refuseSound);
        hooks.Praise = _praiseHook ??= () => PlayClip(praiseSound);
        hooks.Streak = _streakHook ??= PlayStreakSound;
    }

    protected override void OnDisable()
    {
        // A newer controller may have taken the hooks over; leave its hooks alone.
        if (EngineRuntime.CurrentOrNull == null) return;
        var hooks = AudioHooks.Current;
        if (hooks.LineBreak == _lineBreakHook) hooks.LineBreak = null;
        if (hooks.AddGems == _addGemsHook) hooks.AddGems = null;
        if (hooks.BombBlast == _bombBlastHook) hooks.BombBlast = null;
        if (hooks.Refuse == _refuseHook) hooks.Refuse = null;
        if (hooks.Praise == _praiseHook) hooks.Praise = null;
        if (hooks.Streak == _streakHook) hooks.Streak = null;
    }

    protected override void Start() => EnsureChannels();

    /// <summary>Clips the scene did not set come from the assets by their field names.</summary>
    private void LoadClips()
    {
        btnPressSound ??= Resources.GetClip(SoundBank.BtnPressSound);
        addGemsSound ??= Resources.GetClip(SoundBank.AddGemsSound);
        addScoreSoundChord ??= Resources.GetClip(SoundBank.AddScoreSoundChord);
        addGemsSoundChord ??= Resources.GetClip(SoundBank.AddGemsSoundChord);
        blockPickSound ??= Resources.GetClip(SoundBank.BlockPickSound);
        blockPlaceSound ??= Resources.GetClip(SoundBank.BlockPlaceSound);
        blockResetSound ??= Resources.GetClip(SoundBank.BlockResetSound);
        lineBreakSound1 ??= Resources.GetClip(SoundBank.LineBreakSound1);
        lineBreakSound2 ??= Resources.GetClip(SoundBank.LineBreakSound2);
        lineBreakSound3 ??= Resources.GetClip(SoundBank.LineBreakSound3);
        lineBreakSound4 ??= Resources.GetClip(SoundBank.LineBreakSound4);
        bombBlastSound ??= Resources.GetClip(SoundBank.BombBlastSound);
        refuseSound ??= Resources.GetClip(SoundBank.RefuseSound);
        praiseSound ??= Resources.GetClip(SoundBank.PraiseSound);
        streakSound1 ??= Resources.GetClip(SoundBank.StreakSound1);
        streakSound2 ??= Resources.GetClip(SoundBank.StreakSound2);
        streakSound3 ??= Resources.GetClip(SoundBank.StreakSound3);
        streakSound4 ??= Resources.GetClip(SoundBank.StreakSound4);
        streakSound5 ??= Resources.GetClip(SoundBank.StreakSound5);
    }

    /// <summary>Step 1 is a streak's second clearing drop; past the last chime the top one repeats.</summary>
    public void PlayStreakSound(int step)
    {
        if (step < 1) return;
        PlayClip(step switch { 1 => streakSound1, 2 => streakSound2, 3 => streakSound3, 4 => streakSound4, _ => streakSound5 });
    }

    /// <summary>Channels the scene did not set: the object's own sources in order, added when missing.</summary>
    private void EnsureChannels()
    {
        if (audioSource != null && lowSoundSource != null) return;
        var own = new List<AudioSource>();
        gameObject.GetComponents(own);
        own.RemoveAll(s => s == audioSource || s == lowSoundSource);
        audioSource ??= Take(own);
        lowSoundSource ??= Take(own);
    }

    private AudioSource Take(List<AudioSource> free)
    {
        if (free.Count == 0) return gameObject.AddComponent<AudioSource>();
        var s = free[0];
        free.RemoveAt(0);
        return s;
    }

    private bool SoundOn => profile.IsSoundEnabled;

    public void PlayClip(AudioClip? clip)
    {
        if (!SoundOn) return;
        EnsureChannels();
        audioSource!.PlayOneShot(clip);
    }

    public void PlayClipLow(AudioClip? clip) => PlayClipLow(clip, lowAudioDefaultVolume);

    public void PlayClipLow(AudioClip? clip, float volume)
    {
        if (!SoundOn) return;
        EnsureChannels();
        lowSoundSource!.volume = volume;
        lowSoundSource.PlayOneShot(clip);
    }

    public void PlayButtonClickSound() => PlayClip(btnPressSound);
    public void PlayBlockShapePickSound() => PlayClip(blockPickSound);
    public void PlayBlockShapePlaceSound() => PlayClip(blockPlaceSound);
    public void PlayBlockShapeResetSound() => PlayClip(blockResetSound);

    /// <summary>A bomb going off (its counter ran out, or it was blasted away).</summary>
    public void PlayBombBlastSound() => PlayClip(bombBlastSound);

    /// <summary>One clip per count from 1 to 4; any other count, 0 and negative included, plays the fourth.</summary>
    public void PlayLineBreakSound(int lines) => PlayClip(lines switch
    {
        1 => lineBreakSound1,
        2 => lineBreakSound2,
        3 => lineBreakSound3,
        _ => lineBreakSound4,
    });
}
