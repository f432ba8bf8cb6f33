using System.Runtime.CompilerServices;

namespace Plankfall.Engine;

/// <summary>
/// Plays named <see cref="AnimationClip"/>s on its object, one at a time, on scaled game time or,
/// with <see cref="UseUnscaledTime"/>, on real time (so a dialog pops in while the game stands
/// still). A clip started during a frame shows its first pose in that frame and advances from the
/// next. A single clip that runs to its end holds its last pose; <see cref="Stop"/> instead puts
/// back the values the clip drove as they were before it started (the rest pose), so a label left
/// mid-pulse does not stay tilted.
/// </summary>
public sealed class Animator : Component
{
    private static readonly ConditionalWeakTable<GameEngine, List<Animator>> liveByEngine = new();

    // Most animators hold one clip (a dialog's pop-up): the table is made by a second name only.
    private AnimationClip? onlyClip;
    private Dictionary<string, AnimationClip>? clips;
    private AnimationClip? playing;
    private ITinted? tinted;
    private float time;
    private long startFrame;
    private AnimatedValues restValues;
    private Vec3 restScale;
    private float restRotation;
    private ColorRgba restColor;

    public bool UseUnscaledTime { get; set; }

    public bool IsPlaying => playing is not null;

    /// <summary>The name of the clip playing, or none.</summary>
    public string? CurrentClip => playing?.Name;

    public bool HasClip(string name) => FindClip(name) is not null;

    private AnimationClip? FindClip(string name)
    {
        if (clips is not null) return clips.TryGetValue(name, out var clip) ? clip : null;
        return onlyClip is not null && string.Equals(onlyClip.Name, name, StringComparison.Ordinal) ? onlyClip : null;
    }

    /// <summary>Adds <paramref name="clip"/>, replacing one of the same name.</summary>
    public void AddClip(AnimationClip? clip)
    {
        if (clip is null)
        {
            Log.Error($"Animator: no clip given to add on '{GameObject.Name}'");
            return;
        }
        if (clips is null && (onlyClip is null || string.Equals(onlyClip.Name, clip.Name, StringComparison.Ordinal)))
        {
            onlyClip = clip;
            return;
        }
        if (clips is null)
        {
            clips = new Dictionary<string, AnimationClip>(StringComparer.Ordinal) { [onlyClip!.Name] = onlyClip };
            onlyClip = null;
        }
        clips[clip.Name] = clip;
    }

    /// <summary>Plays the clip <paramref name="name"/> from its start, replacing whatever plays.</summary>
    public void Play(string name)
    {
        if (FindClip(name) is not { } clip)
        {
            Log.Error($"Animator: no clip named \"{name}\" on '{GameObject.Name}'");
            return;
        }
        tinted = GameObject.GetComponent<ITinted>();
        if (playing is null) CaptureRestPose();
        restValues |= clip.Animates;
        playing = clip;
        time = 0f;
        startFrame = GameObject.Engine.Clock.FrameCount;
        clip.Apply(0f, Transform, tinted);
    }

    /// <summary>Ends the clip playing and restores the rest pose of what it drove; nothing when none plays.</summary>
    public void Stop()
    {
        if (playing is null) return;
        playing = null;
        if ((restValues & AnimatedValues.Scale) != 0) Transform.LocalScale = restScale;
        if ((restValues & AnimatedValues.Rotation) != 0) Transform.LocalRotation = restRotation;
        if ((restValues & AnimatedValues.Color) != 0 && tinted is not null) tinted.Color = restColor;
        restValues = AnimatedValues.None;
    }

    internal static void AdvanceAll(GameEngine engine)
    {
        if (!liveByEngine.TryGetValue(engine, out var live)) return;
        var clock = engine.Clock;
        for (int i = 0; i < live.Count; i++) live[i].Advance(clock);
    }

    protected internal override void OnEnabled()
    {
        var live = liveByEngine.GetOrCreateValue(GameObject.Engine);
        if (!live.Contains(this)) live.Add(this);
    }

    protected internal override void OnDisabled()
    {
        if (liveByEngine.TryGetValue(GameObject.Engine, out var live)) live.Remove(this);
    }

    private void Advance(FrameClock clock)
    {
        var clip = playing;
        if (clip is null || clock.FrameCount == startFrame) return;
        time += UseUnscaledTime ? clock.UnscaledDeltaTime : clock.DeltaTime;
        if (time >= clip.Length)
        {
            if (clip.Loop && clip.Length > 0f)
            {
                time %= clip.Length;
            }
            else
            {
                time = clip.Length;
                clip.Apply(time, Transform, tinted);
                playing = null;
                restValues = AnimatedValues.None;
                return;
            }
        }
        clip.Apply(time, Transform, tinted);
    }

    private void CaptureRestPose()
    {
        restScale = Transform.LocalScale;
        restRotation = Transform.LocalRotation;
        restColor = tinted?.Color ?? ColorRgba.White;
        restValues = AnimatedValues.None;
    }
}
