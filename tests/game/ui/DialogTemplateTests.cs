/*
 * Checks the layout of four dialog templates, each fed by name to both theories. TemplateNamed
 * turns the name into a prefab, DialogFixture opens it, and Rect turns centres and sizes into
 * edges on a canvas of 1080 by 1920 units. One theory measures the dialog after its popup has
 * ended; the other looks at the first frame, while the dialog is still scaled down.
 */
using Plankfall.Game;

namespace Plankfall.Tests.Game.Ui;

public class DialogTemplateTests
{
    public static TheoryData<string> Templates => ["PauseGameDialog", "GameOverDialog", "OkCancelDialog", "GenericInfoDialog"];

    /// <summary>
    /// Names without an arm of their own fall to GenericInfoDialog, so a template added to
    /// Templates needs an arm here, or the info dialog is tested again under the new name.
    /// </summary>
    private static Prefab TemplateNamed(string name) => name switch
    {
        "PauseGameDialog" => DialogTemplates.PauseGameDialog,
        "GameOverDialog" => DialogTemplates.GameOverDialog,
        "OkCancelDialog" => DialogTemplates.OkCancelDialog,
        _ => DialogTemplates.GenericInfoDialog,
    };

    private readonly record struct Rect(float Left, float Bottom, float Right, float Top)
    {
        /// <summary>
        /// Centre (540, 960) with size (1080, 1920) gives edges 0, 0, 1080, 1920, the whole canvas.
        /// </summary>
        public static Rect Around(Vec2 center, Vec2 size) =>
            new(center.x - size.x / 2f, center.y - size.y / 2f, center.x + size.x / 2f, center.y + size.y / 2f);

        /// <summary>
        /// Shared edges count as inside, so a panel may fill the canvas exactly.
        /// </summary>
        public bool Contains(Rect r) => r.Left >= Left && r.Right <= Right && r.Bottom >= Bottom && r.Top <= Top;

        public bool Contains(Vec2 p) => p.x >= Left && p.x <= Right && p.y >= Bottom && p.y <= Top;

        /// <summary>
        /// Strict comparisons let neighbours touch: a button ending at 300 does not overlap one
        /// that starts at 300.
        /// </summary>
        public bool Overlaps(Rect r) => r.Left < Right && r.Right > Left && r.Bottom < Top && r.Top > Bottom;
    }

    [Theory]
    [MemberData(nameof(Templates))]
    public void Each_dialog_pops_up_centred_with_its_buttons_and_texts_inside_its_panel(string template)
    {
        using var f = new DialogFixture();
        var dialog = f.Open<Dialog>(TemplateNamed(template));
        // Size leaves out the popup's scale, so centres and sizes only fit together once the scale
        // has settled.
        f.Host.RunUntil(() => !dialog.GetComponent<Animator>()!.IsPlaying, maxFrames: 60);

        var images = new List<ImageWidget>();
        dialog.GameObject.GetComponentsInChildren(images);
        var panel = images.Single(i => i.GameObject.Name == "Panel");
        Assert.Equal(new Vec2(540, 960), panel.CanvasCenter);
        var panelRect = Rect.Around(panel.CanvasCenter, panel.Size);
        Assert.True(Rect.Around(new Vec2(540, 960), new Vec2(1080, 1920)).Contains(panelRect));

        var buttons = new List<Button>();
        dialog.GameObject.GetComponentsInChildren(buttons);
        Assert.NotEmpty(buttons);
        var rects = buttons.Select(b => Rect.Around(b.CanvasCenter, b.Size)).ToList();
        Assert.All(rects, r => Assert.True(panelRect.Contains(r), $"{r} leaves the panel {panelRect}"));
        for (int i = 0; i < rects.Count; i++)
        {
            for (int j = i + 1; j < rects.Count; j++) Assert.False(rects[i].Overlaps(rects[j]), $"{buttons[i]} overlaps {buttons[j]}");
        }
        Assert.Single(buttons, b => Equals(b.Role, ButtonRole.Close));

        var labels = new List<Label>();
        dialog.GameObject.GetComponentsInChildren(labels);
        // Only the centre of a label is checked, not the extent of its text.
        Assert.All(labels, l => Assert.True(panelRect.Contains(l.CanvasCenter), $"{l} sits outside the panel"));
    }

    [Theory]
    [MemberData(nameof(Templates))]
    public void The_dimmer_covers_the_canvas_from_the_first_frame_of_the_popup(string template)
    {
        using var f = new DialogFixture();
        var dialog = f.Open<Dialog>(TemplateNamed(template));
        f.Host.Step();

        var dimmer = dialog.GetComponentInChildren<ImageWidget>()!;
        Assert.Equal("Dimmer", dimmer.GameObject.Name);
        var scale = dimmer.Transform.LossyScale;
        Assert.True(scale.x < 1f);
        // The size is multiplied by the scale to get what is really covered. At a scale of 0.5,
        // for instance, the dimmer would have to be 2160 by 3840 to fill the canvas.
        var covered = Rect.Around(dimmer.CanvasCenter, new Vec2(dimmer.Size.x * scale.x, dimmer.Size.y * scale.y));
        Assert.True(covered.Contains(Rect.Around(new Vec2(540, 960), new Vec2(1080, 1920))));
        Assert.True(dimmer.Color.a is > 0.5f and < 1f);
    }
}
