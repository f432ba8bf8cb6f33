/*
 * Stamps each sound with the current engine's frame and appends it to one list, which both readers
 * view live.
 */
namespace Plankfall.Engine;

/// <summary>Keeps every sound played, in order, for tests to read.</summary>
public sealed class RecordingAudioOutput : IAudioOutput
{
    private readonly List<(AudioClip Clip, float Volume, long Frame)> played = [];

    public IReadOnlyList<(AudioClip Clip, float Volume, long Frame)> Played => played;

    /// <summary>
    /// The frame is 0 when this thread has no current engine.
    /// </summary>
    public void Play(AudioClip clip, float volume) => played.Add((clip, volume, GameEngine.Current?.Clock.FrameCount ?? 0));

    public IEnumerable<string> Names => played.Select(p => p.Clip.Name);

    public void Clear() => played.Clear();
}
