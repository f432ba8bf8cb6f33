using Plankfall.Engine;
using Raylib_cs;

namespace Plankfall.Desktop;

/// <summary>
/// The sound output of a launch whose sound device (some 90 ms, longer when the system probes
/// for a device that is not there) starts on a worker, so neither the window nor the first
/// frame waits for it. Until the device is up, sounds are not played: the boot scene has none,
/// and the device is long up by the game scene.
/// </summary>
internal sealed class DeferredAudioOutput : IAudioOutput, IDisposable
{
    private readonly Task<bool> starting = Task.Run(() =>
    {
        Raylib.InitAudioDevice();
        return (bool)Raylib.IsAudioDeviceReady();
    });

    private RaylibAudioOutput? device;
    private bool settled;

    public void Play(AudioClip clip, float volume)
    {
        if (!settled && starting.IsCompleted) Settle();
        device?.Play(clip, volume);
    }

    private void Settle()
    {
        settled = true;
        if (starting.Result) device = new RaylibAudioOutput();
        else Log.Warning("Desktop: no sound device, running silent");
    }

    public void Dispose()
    {
        bool open = starting.GetAwaiter().GetResult();
        if (!settled) Settle();
        device?.Dispose();
        if (open) Raylib.CloseAudioDevice();
    }
}
