using Tessel.Engine;

namespace Tessel.Scene;

/// <summary>The scene's sound players, each on its own object: the music takes the first channel it finds.</summary>
public static class AudioObjects
{
    public static AudioController Build(ProfileManager profile, out BackgroundMusic music, out UIFeedback feedback)
    {
        var audioGo = new GameObject("AudioController");
        audioGo.AddComponent<AudioSource>();
        audioGo.AddComponent<AudioSource>();
        var controller = audioGo.AddComponent<AudioController>(c => c.profile = profile);
        var musicGo = new GameObject("BackgroundMusic");
        musicGo.AddComponent<AudioSource>();
        music = musicGo.AddComponent<BackgroundMusic>(m => m.profile = profile);
        feedback = new GameObject("UIFeedback").AddComponent<UIFeedback>(f => (f.audio, f.profile) = (controller, profile));
        return controller;
    }
}
