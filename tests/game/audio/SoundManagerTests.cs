/*
 * Runs SoundManager in a small scene of its own and checks what it stores, plays and logs. Open
 * builds the scene around an optional store and audio source and returns the host with the
 * manager; the caller disposes the host. Results are read from the store, from host.Audio.Played
 * and from the host's captured log.
 */
using Plankfall.Game;

namespace Plankfall.Tests.Game.Audio;

public class SoundManagerTests
{
    private static readonly AudioClip Click = new("click", new float[64], 44100);

    private static (HeadlessHost Host, SoundManager Sound) Open(IKeyValueStore? store = null, bool withSource = true, float sourceVolume = 1f)
    {
        // Filled in by the scene factory below, so it is only valid after LoadScene and Step.
        SoundManager sound = null!;
        var host = new HeadlessHost(store: store, registerScenes: e => e.Scenes.Register("Sound", () =>
        {
            var obj = new GameObject("SoundManager");
            if (withSource) obj.AddComponent<AudioSource>().Volume = sourceVolume;
            sound = obj.AddComponent<SoundManager>();
            sound.DefaultButtonClip = Click;
        }));
        host.LoadScene("Sound");
        host.Step();
        return (host, sound);
    }

    [Fact]
    public void Muting_is_kept_across_a_restart_with_the_stored_value_meaning_sound_on()
    {
        // One store handed to two hosts in turn plays the part of saved data that outlives a
        // restart.
        var store = new MemoryStore();
        var reported = new List<bool>();
        var (first, sound) = Open(store);
        using (first)
        {
            Assert.False(sound.isMuted);
            sound.ToggleAudio(reported.Add);
            // The fallback of -5 is neither 0 nor 1, so a value that was never written cannot pass
            // for a stored one.
            Assert.Equal(0, store.GetInt(SoundManager.AUDIO_MUTE_KEY, -5));
        }

        var (second, reopened) = Open(store);
        using (second)
        {
            Assert.True(reopened.isMuted);
            reopened.ToggleAudio(reported.Add);
            Assert.False(reopened.isMuted);
            Assert.Equal(1, store.GetInt(SoundManager.AUDIO_MUTE_KEY, -5));
        }
        Assert.Equal([true, false], reported);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void Only_a_stored_zero_means_muted(int stored, bool muted)
    {
        var store = new MemoryStore();
        // Written before the host opens, because the manager has to find it at start.
        store.SetInt(SoundManager.AUDIO_MUTE_KEY, stored);
        var (host, sound) = Open(store);
        using (host) Assert.Equal(muted, sound.isMuted);
    }

    [Fact]
    public void A_clip_plays_once_at_the_scale_times_the_players_volume_and_overlaps_what_plays()
    {
        var (host, sound) = Open(sourceVolume: 0.5f);
        using (host)
        {
            sound.PlayMedia(Click, 0.8f);
            sound.PlayDefaultButtonSound();
            // The source is at 0.5, so a scale of 0.8 gives 0.4 and the button sound, at full
            // scale, gives 0.5. Both are recorded without a frame between them, and the second
            // does not replace the first.
            Assert.Equal([("click", 0.4f), ("click", 0.5f)], host.Audio.Played.Select(p => (p.Clip.Name, p.Volume)));
            Assert.Empty(host.Errors);
        }
    }

    [Fact]
    public void A_missing_clip_or_player_is_logged_and_a_muted_request_is_dropped_without_a_word()
    {
        var (host, sound) = Open();
        using (host)
        {
            // Open sets only the button clip, so there is no game-over clip and the message has no
            // name to end with.
            sound.PlayGameOverSound();
            Assert.Equal(["SoundManager: Clip not found with name: "], host.Errors);

            sound.ToggleAudio();
            // Removes the error logged above, so that the empty log below speaks for the muted
            // calls alone.
            host.LogCapture.Clear();
            // Muting outranks the missing clip: the null that would be logged with sound on passes
            // silently.
            sound.PlayMedia(null);
            sound.PlayMedia(Click);
            Assert.Empty(host.LogCapture.Lines);
            Assert.Empty(host.Audio.Played);
        }

        var (bare, silent) = Open(withSource: false);
        using (bare)
        {
            silent.PlayMedia(Click);
            Assert.Equal(["SoundManager: Audio Source not found"], bare.Errors);
        }
    }
}
