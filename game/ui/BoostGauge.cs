using System.Globalization;
using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>
/// Shows a running score boost in the top bar: a pale plate behind the score, so its green digits
/// stand out from the navy bar; the boost's strength as "×N"; and a bar that shrinks with the
/// boost's time left. The time is the powerups' wall-clock time, kept in whole seconds, so the bar
/// is drawn from the clock's fine reading and eased toward it, and stands still while the game's
/// time does (a pause shifts the expiry and must not be seen to eat the boost).
/// </summary>
public sealed class BoostGauge : Component
{
    public ImageWidget? Plate;
    public Label? MultiplierText;
    public ImageWidget? Bar;
    public ImageWidget? BarBack;

    /// <summary>The bar's width when the boost is fresh, and its left end on the canvas.</summary>
    public float BarWidth = 200f;
    public float BarLeft = 440f;

    /// <summary>How quickly the drawn time left closes on the clock's, per second.</summary>
    private const float Easing = 10f;

    private Powerup? shownBoost;
    private float fullSeconds;
    private float shownSeconds;
    private float shownMultiplier = float.NaN;

    // Made with the gauge: the boost every run's pickups give, so its first pickup costs the frame nothing.
    private readonly string tunedMultiplierText = TextOf(GameTuning.ScoreBoostMultiplier);

    private static string TextOf(float multiplier) => "×" + multiplier.ToString("0.##", CultureInfo.InvariantCulture);

    protected override void OnFrame()
    {
        var boost = ActiveBoost();
        if (boost is null)
        {
            if (shownBoost is not null) Show(false);
            shownBoost = null;
            return;
        }
        float left = SecondsLeft(boost);
        if (boost != shownBoost)
        {
            shownBoost = boost;
            fullSeconds = MathF.Max(1f, left);
            shownSeconds = left;
            Show(true);
        }
        // A second boost taken while this one runs lengthens it: the bar fills to the new length.
        if (left > fullSeconds) fullSeconds = left;
        if (Time.TimeScale > 0f) shownSeconds += (left - shownSeconds) * MathF.Min(1f, Time.UnscaledDeltaTime * Easing);
        if (boost.m_multiplier != shownMultiplier && MultiplierText is not null)
        {
            shownMultiplier = boost.m_multiplier;
            MultiplierText.Text = shownMultiplier == GameTuning.ScoreBoostMultiplier ? tunedMultiplierText : TextOf(shownMultiplier);
        }
        if (Bar is null) return;
        float width = BarWidth * Math.Clamp(shownSeconds / fullSeconds, 0f, 1f);
        Bar.Size = new Vec2(width, Bar.Size.y);
        var at = Bar.Transform.Position;
        Bar.Transform.Position = new Vec3(BarLeft + width / 2f, at.y, at.z);
    }

    private static Powerup? ActiveBoost()
    {
        var player = Player.Singleton;
        if (player is null) return null;
        foreach (var powerup in player.ActivePowerups)
        {
            if (powerup.m_powerupType == PowerupType.PT_SCORE_BOOST && powerup.isUsedAlready) return powerup;
        }
        return null;
    }

    private float SecondsLeft(Powerup boost)
    {
        double now = (GameObject.Engine.WallClock.GetUtcNow() - DateTimeOffset.UnixEpoch).TotalSeconds;
        return (float)Math.Max(0.0, boost.m_expiryTime - now);
    }

    private void Show(bool shown)
    {
        Plate?.GameObject.SetActive(shown);
        MultiplierText?.GameObject.SetActive(shown);
        Bar?.GameObject.SetActive(shown);
        BarBack?.GameObject.SetActive(shown);
    }
}
