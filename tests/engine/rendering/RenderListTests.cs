/*
 * Checks what the engine puts in its render list after a step: which objects are drawn, in what
 * order, and with which position, size and text. The helpers give each sprite the name of its
 * object, and Drawn turns the command list into those names, so an order test is a comparison of
 * two lists of strings. Expected pixels follow from the 1080 by 1920 canvas and 48 pixels per
 * world unit.
 */
namespace Plankfall.Tests.Engine.Rendering;

public class RenderListTests
{
    private static Sprite Named(string name) => new(name, Image.Solid(1, 1, ColorRgba.White));

    private static Camera MakeCamera()
    {
        var camera = new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        camera.BackgroundColor = new ColorRgba(0.1f, 0.2f, 0.3f);
        return camera;
    }

    private static SpriteRenderer MakeSprite(string name, Vec3 position, int order = 0, Transform? parent = null)
    {
        var obj = new GameObject(name, parent);
        obj.Transform.Position = position;
        var renderer = obj.AddComponent<SpriteRenderer>();
        renderer.Sprite = Named(name);
        renderer.Order = order;
        return renderer;
    }

    private static ImageWidget MakeImage(Transform parent, string name, Vec2 center)
    {
        var obj = new GameObject(name, parent);
        obj.Transform.Position = center;
        var image = obj.AddComponent<ImageWidget>();
        image.Sprite = Named(name);
        return image;
    }

    /// <summary>
    /// Keeps the commands' order, which is the draw order, and leaves out commands without a
    /// sprite.
    /// </summary>
    private static List<string> Drawn(HeadlessHost host) =>
        host.Engine.RenderList.Commands.Where(c => c.Sprite is not null).Select(c => c.Sprite!.Name).ToList();

    [Fact]
    public void World_draws_go_by_order_then_age_and_every_canvas_comes_after_them_in_its_own_order()
    {
        using var host = new HeadlessHost();
        MakeCamera();
        // Created before the early canvas but given a higher SortOrder, so an order taken from
        // creation alone would fail.
        var late = new GameObject("LateCanvas").AddComponent<Canvas>();
        late.SortOrder = 5;
        var early = new GameObject("EarlyCanvas").AddComponent<Canvas>();
        MakeImage(late.Transform, "top-ui", new Vec2(540, 960));
        var panel = MakeImage(early.Transform, "panel", new Vec2(540, 960));
        // A child is drawn right after its parent and before the parent's next sibling, so the
        // hierarchy is walked depth first.
        MakeImage(panel.Transform, "panel-child", new Vec2(540, 960));
        MakeImage(early.Transform, "panel-sibling", new Vec2(540, 960));

        // Created before the planks but drawn after them because its order is 10. The planks share
        // order 0 and fall back to age.
        var ball = MakeSprite("ball", Vec3.Zero, order: 10);
        MakeSprite("plank-a", Vec3.Zero);
        MakeSprite("plank-b", Vec3.Zero);
        MakeSprite("backdrop", Vec3.Zero, order: -1);
        host.Step();
        Assert.Equal(["backdrop", "plank-a", "plank-b", "ball", "panel", "panel-child", "panel-sibling", "top-ui"], Drawn(host));
        Assert.Equal(new ColorRgba(0.1f, 0.2f, 0.3f), host.Engine.RenderList.Background);

        // Both orders change after a frame has been drawn, so a sort result kept from the first
        // step would show here. The late canvas moves ahead of the other one, but still comes
        // after all world sprites.
        ball.Order = -5;
        late.SortOrder = -1;
        host.Step();
        Assert.Equal(["ball", "backdrop", "plank-a", "plank-b", "top-ui", "panel", "panel-child", "panel-sibling"], Drawn(host));
    }

    [Fact]
    public void A_dialog_cloned_later_under_the_canvas_draws_over_what_was_there()
    {
        using var host = new HeadlessHost();
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        MakeImage(canvas.Transform, "hud", new Vec2(100, 1800));
        // The function builds the whole tree under the parent it is given. Instantiate attaches
        // the dialog as the canvas's last child, and that places it over the hud without any order
        // being set.
        var dialog = new Prefab("Dialog", parent =>
        {
            var root = new GameObject("Dialog", parent);
            root.Transform.Position = new Vec3(540, 960, 0);
            root.AddComponent<ImageWidget>().Sprite = Named("dialog");
            MakeImage(root.Transform, "dialog-text", new Vec2(540, 960));
            return root;
        });
        GameObject.Instantiate(dialog, canvas.Transform);
        host.Step();
        Assert.Equal(["hud", "dialog", "dialog-text"], Drawn(host));
    }

    [Fact]
    public void What_is_inactive_disabled_or_outside_the_view_is_not_drawn()
    {
        using var host = new HeadlessHost();
        MakeCamera();
        MakeSprite("inside", new Vec3(5f, 5f, 0f));
        // The centre is 0.35 past the view's right edge at 11.25, but part of the sprite still
        // reaches in, so culling has to go by extent and not by centre. The one at 13 lies wholly
        // outside.
        MakeSprite("edge", new Vec3(11.6f, 0f, 0f));
        MakeSprite("far-below", new Vec3(0f, -25f, 0f));
        MakeSprite("far-right", new Vec3(13f, 0f, 0f));
        MakeSprite("inactive", Vec3.Zero).GameObject.SetActive(false);
        MakeSprite("disabled", Vec3.Zero).Enabled = false;
        var hidden = new GameObject("Hidden");
        hidden.SetActive(false);
        // Its own object and renderer are both on; only the parent keeps it hidden, and switching
        // the parent on is enough to bring it back.
        MakeSprite("under-inactive", Vec3.Zero, parent: hidden.Transform);
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        MakeImage(canvas.Transform, "ui-disabled", new Vec2(1, 1)).Enabled = false;
        MakeImage(canvas.Transform, "ui-shown", new Vec2(1, 1));
        host.Step();
        Assert.Equal(["inside", "edge", "ui-shown"], Drawn(host));

        hidden.SetActive(true);
        host.Step();
        Assert.Equal(["inside", "edge", "under-inactive", "ui-shown"], Drawn(host));
    }

    [Fact]
    public void A_sprite_is_placed_sized_and_turned_in_canvas_pixels_and_a_negative_scale_mirrors_it()
    {
        using var host = new HeadlessHost();
        var camera = MakeCamera();
        camera.Transform.Position = new Vec3(0f, -100f, 0f);
        var sprite = MakeSprite("plank", new Vec3(2f, -99f, 0f));
        sprite.Size = new Vec2(4.5f, 0.6f);
        sprite.Transform.LocalScale = new Vec3(-2f, 1f, 1f);
        sprite.Transform.LocalRotation = 30f;
        host.Step();

        var quad = Assert.Single(host.Engine.RenderList.Commands);
        Assert.Equal(DrawKind.Quad, quad.Kind);
        // The sprite is 2 units right of and 1 above the camera, which gives 96 and 48 pixels from
        // the canvas centre. Its width is 4.5 * 2 * 48 = 432.
        Assert.Equal(540f + 96f, quad.Center.x, 3);
        Assert.Equal(960f + 48f, quad.Center.y, 3);
        Assert.Equal(9f * 48f, quad.Size.x, 3);
        Assert.Equal(0.6f * 48f, quad.Size.y, 3);
        Assert.Equal(30f, quad.Rotation);
        // The sign of the x scale ends up only in this flag: the size stays positive and the
        // rotation stays at 30.
        Assert.True(quad.FlipX);
    }

    [Fact]
    public void Labels_draw_their_text_scaled_by_their_object()
    {
        using var host = new HeadlessHost();
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var obj = new GameObject("Score", canvas.Transform);
        obj.Transform.Position = new Vec3(540, 1800, 0);
        obj.Transform.LocalScale = new Vec3(1.5f, 1.5f, 1f);
        var label = obj.AddComponent<Label>();
        label.Text = "1300";
        label.FontSize = 60;
        label.Align = TextAlign.Right;
        // A label without text must add no command, or the Assert.Single below would find two.
        new GameObject("Empty", canvas.Transform).AddComponent<Label>();
        host.Step();

        var text = Assert.Single(host.Engine.RenderList.Commands);
        Assert.Equal("1300", text.Text);
        // The object's scale goes into the font size, 60 * 1.5 = 90, while the position is already
        // in canvas pixels and passes through unchanged.
        Assert.Equal(90f, text.FontSize);
        Assert.Equal(TextAlign.Right, text.Align);
        Assert.Equal(new Vec2(540, 1800), text.Center);
    }

    [Fact]
    public void A_label_showing_a_number_draws_its_digits_and_a_text_set_after_it_replaces_them()
    {
        using var host = new HeadlessHost();
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var label = new GameObject("Score", canvas.Transform).AddComponent<Label>();

        // Too large for 32 bits and negative, so it covers the full long range of digits as well
        // as the sign.
        label.SetNumber(-1234567890123L);
        host.Step();
        Assert.Equal("-1234567890123", Assert.Single(host.Engine.RenderList.Commands).Text);
        Assert.Equal("-1234567890123", label.Text);

        // Shorter numbers leave nothing of the longer one behind.
        label.SetNumber(7);
        host.Step();
        Assert.Equal("7", Assert.Single(host.Engine.RenderList.Commands).Text);

        // Whichever was set last wins, so the number must not come back in the drawn text or in
        // the Text property.
        label.Text = "Game over";
        host.Step();
        Assert.Equal("Game over", Assert.Single(host.Engine.RenderList.Commands).Text);
        Assert.Equal("Game over", label.Text);
    }
}
