namespace Plankfall.Engine;

/// <summary>
/// Which rasterised size a host draws a text size from. A size that stays on screen gets a
/// rasterisation of its own, so steady text is drawn from glyphs made for it; a size seen only in
/// passing (a dialog popping in sweeps its texts through a dozen sizes in a few frames) is drawn,
/// scaled, from a near size already made, rather than making and keeping a glyph atlas for each
/// frame of the sweep.
/// </summary>
/// <remarks>
/// The host asks once per text per frame and counts its frames with <see cref="NextFrame"/>. A size
/// is made once it has been asked for on <see cref="SettleFrames"/> frames in a row, or at once when
/// nothing made is near enough to stand in for it.
/// </remarks>
public sealed class TextSizeChoice
{
    /// <summary>Consecutive frames after which a size counts as steady: longer than a pop-in's ease lingers on one size.</summary>
    public const int SettleFrames = 12;

    /// <summary>A stand-in may be this much larger than the size drawn (drawn scaled down)…</summary>
    public const float MaxDownscale = 2f;

    /// <summary>…or this much smaller (drawn scaled up, which softens the edges sooner).</summary>
    public const float MaxUpscale = 1.25f;

    private readonly List<int> made = [];
    private readonly Dictionary<int, Streak> streaks = [];
    private int frame;

    /// <summary>The sizes made so far, in the order they were made.</summary>
    public IReadOnlyList<int> Made => made;

    /// <summary>Call once a frame, before the frame's first <see cref="Choose"/>.</summary>
    public void NextFrame() => frame++;

    /// <summary>
    /// The made size to draw <paramref name="size"/> from; <paramref name="make"/> is true when it
    /// is <paramref name="size"/> itself and has to be made first (the caller then reports it with
    /// <see cref="MarkMade"/>).
    /// </summary>
    public int Choose(int size, out bool make)
    {
        make = false;
        if (made.Contains(size)) return size;
        int run = CountFrame(size);
        if (run < SettleFrames && StandIn(size) is int near) return near;
        make = true;
        return size;
    }

    /// <summary>Records that <paramref name="size"/> has been made (chosen, or made ahead).</summary>
    public void MarkMade(int size)
    {
        if (!made.Contains(size)) made.Add(size);
        streaks.Remove(size);
    }

    /// <summary>Forgets every made size, as when the host lets their atlases go.</summary>
    public void Clear()
    {
        made.Clear();
        streaks.Clear();
    }

    private int CountFrame(int size)
    {
        if (!streaks.TryGetValue(size, out var streak) || streak.LastFrame < frame - 1) streak = new Streak(frame, frame);
        else streak = streak with { LastFrame = frame };
        streaks[size] = streak;
        return streak.LastFrame - streak.FirstFrame + 1;
    }

    /// <summary>The smallest made size at least as large within reach, else the largest smaller one within reach.</summary>
    private int? StandIn(int size)
    {
        int? above = null, below = null;
        foreach (int m in made)
        {
            if (m >= size)
            {
                if (m <= size * MaxDownscale && (above is null || m < above)) above = m;
            }
            else if (m * MaxUpscale >= size && (below is null || m > below)) below = m;
        }
        return above ?? below;
    }

    private readonly record struct Streak(int FirstFrame, int LastFrame);
}
