using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>
/// Plays the game's one-shot sounds through the audio player on its own object, unless sound is
/// muted. The mute switch persists; its stored integer is 1 while sound is on, although the key
/// speaks of muting, so that an absent key (a first launch) reads as sound on.
/// </summary>
public sealed class SoundManager : Component
{
    public const string AUDIO_MUTE_KEY = "is_audio_muted";
    private const int SoundOn = 1;
    private const int SoundOff = 0;

    public static SoundManager? Singleton => Singletons.Get<SoundManager>();

    public AudioClip? DefaultButtonClip;
    public AudioClip? GameOverClip;

    private AudioSource? audioSource;

    /// <summary>True while sound is off; read from the store when the component is created.</summary>
    public bool isMuted { get; private set; }

    /// <summary>
    /// True while the window is in the background and the player asked for silence then. It is
    /// never stored: the mute switch, and what "is_audio_muted" holds, stay the player's own.
    /// </summary>
    public bool isSilencedInBackground { get; set; }

    protected override void OnCreated()
    {
        Singletons.Set(this);
        isMuted = GameObject.Engine.Store.GetInt(AUDIO_MUTE_KEY, SoundOn) == SoundOff;
    }

    protected override void OnFirstFrame() => audioSource = GetComponent<AudioSource>();

    protected override void OnDestroyed() => Singletons.Release(this);

    public void PlayMedia(AudioClip? clip, float volumeScale = 1f)
    {
        if (isMuted || isSilencedInBackground) return;
        if (audioSource is null)
        {
            Log.Error("SoundManager: Audio Source not found");
            return;
        }
        if (clip is null)
        {
            Log.Error("SoundManager: Clip not found with name: ");
            return;
        }
        // The player's effects volume scales every sound alike, the sample the settings play included.
        audioSource.PlayOneShot(clip, volumeScale * GameSettings.Current.EffectsVolume / GameSettings.MaxVolume);
    }

    public void PlayDefaultButtonSound() => PlayMedia(DefaultButtonClip, 1f);

    /// <summary>Plays the button sound; without a sound manager in the scene, says so under <paramref name="owner"/>'s name.</summary>
    public static void PlayButtonSound(string owner, string consequence = "no button sound")
    {
        var sound = Singleton;
        if (sound is null) Log.Error($"{owner}: SoundManager not found; {consequence}");
        else sound.PlayDefaultButtonSound();
    }

    public void PlayGameOverSound() => PlayMedia(GameOverClip, 1f);

    /// <summary>Switches sound on or off and stores the new state; the callback receives the new <see cref="isMuted"/>.</summary>
    public void ToggleAudio(Action<bool>? completionCallback = null)
    {
        bool wasMuted = isMuted;
        isMuted = !wasMuted;
        GameObject.Engine.Store.SetInt(AUDIO_MUTE_KEY, wasMuted ? SoundOn : SoundOff);
        completionCallback?.Invoke(isMuted);
    }
}
