using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>
/// Multiplies the score while it lasts: the points so far are banked at the old rate, the rest of
/// the fall counts at the boost's, and the score label turns green and dances meanwhile.
/// </summary>
public sealed class ScoreBoostPowerup : Powerup
{
    public const string TextDancingClip = "TextDancing";
    public static readonly ColorRgba BoostedScoreColor = ColorRgba.FromBytes(0x2E, 0x7D, 0x32);

    public override void ApplyPowerup(Player player)
    {
        // Also heard when an active boost absorbs this one.
        if (CollectionAudioClip is not null) PlaySound(CollectionAudioClip);
        base.ApplyPowerup(player);
    }

    public override void UsePowerup()
    {
        if (m_expiryTime < TimeManager.Now) return;
        base.UsePowerup();
        if (!(m_multiplier > 0f)) return;
        var game = GameManager.Singleton;
        if (game is null)
        {
            Log.Error("ScoreBoostPowerup: GameManager not found");
            return;
        }
        game.OverrideScoreMultiplier(m_multiplier);
        var label = game.ScoreboardText;
        if (label is null) return;
        label.Color = BoostedScoreColor;
        // With reduced motion the colour alone tells of the boost.
        if (!GameSettings.Current.ReducedMotion) label.GetComponent<Animator>()?.Play(TextDancingClip);
    }

    public override void OnExpiry()
    {
        var game = GameManager.Singleton;
        if (game is null)
        {
            Log.Error("ScoreBoostPowerup: GameManager not found");
        }
        else
        {
            game.OverrideScoreMultiplier(1f);
            game.ResetScoreBoardAnim();
        }
        base.OnExpiry();
    }

    private static void PlaySound(AudioClip clip)
    {
        var sound = SoundManager.Singleton;
        if (sound is null) Log.Error("ScoreBoostPowerup: SoundManager not found");
        else sound.PlayMedia(clip, 1f);
    }
}
