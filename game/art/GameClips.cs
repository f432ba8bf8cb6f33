using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>The game's animation clips: small tweens of scale and rotation.</summary>
internal static class GameClips
{
    /// <summary>A dialog popping in: from 0.6 of its size past full size to 1.08, settling at 1, in a quarter second.</summary>
    public static AnimationClip Popup(string name = Dialog.PopupAnimationName) =>
        new AnimationClip(name, 0.25f)
            .AddScaleKey(0f, Uniform(0.6f))
            .AddScaleKey(0.15f, Uniform(1.08f), Interpolation.Smooth)
            .AddScaleKey(0.25f, Uniform(1f), Interpolation.Smooth);

    /// <summary>A label dancing on the spot: a looping pulse of its size with a small rock from side to side.</summary>
    public static AnimationClip TextDancing(string name = ScoreBoostPowerup.TextDancingClip) =>
        new AnimationClip(name, 0.8f, loop: true)
            .AddScaleKey(0f, Uniform(1f))
            .AddScaleKey(0.2f, Uniform(1.15f), Interpolation.Smooth)
            .AddScaleKey(0.4f, Uniform(1f), Interpolation.Smooth)
            .AddScaleKey(0.6f, Uniform(1.15f), Interpolation.Smooth)
            .AddScaleKey(0.8f, Uniform(1f), Interpolation.Smooth)
            .AddRotationKey(0f, 0f)
            .AddRotationKey(0.2f, 5f, Interpolation.Smooth)
            .AddRotationKey(0.4f, 0f, Interpolation.Smooth)
            .AddRotationKey(0.6f, -5f, Interpolation.Smooth)
            .AddRotationKey(0.8f, 0f, Interpolation.Smooth);

    private static Vec3 Uniform(float s) => new(s, s, 1f);
}
