/*
 * Discards each sound, so engine options without an audio output still work.
 */
namespace Plankfall.Engine;

public sealed class SilentAudioOutput : IAudioOutput
{
    public void Play(AudioClip clip, float volume) { }
}
