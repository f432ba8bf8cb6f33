using Plankfall.Game;
using Plankfall.Tests.Game.Shop;

namespace Plankfall.Tests.Game.Ui;

public class TextSizeTests
{
    /// <summary>
    /// 40 canvas pixels: 20 px in a 540 × 960 window, where capitals stand about 14 px tall, the
    /// least a label may be and still be read at a glance in the middle of a fall.
    /// </summary>
    private const float SmallestText = 40f;

    private static void AssertReadable(HeadlessHost host, string screen)
    {
        host.Step();
        var small = host.Engine.RenderList.Commands
            .Where(c => c.Kind == DrawKind.Text && !string.IsNullOrEmpty(c.Text) && c.FontSize < SmallestText - 0.01f)
            .Select(c => $"\"{c.Text}\" at {c.FontSize:0.#}").ToList();
        Assert.True(small.Count == 0, $"{screen}: {string.Join(", ", small)}");
    }

    [Fact]
    public void No_text_on_the_ready_screen_the_pause_game_over_shop_or_purchase_question_is_smaller_than_forty_canvas_pixels()
    {
        using var f = new ShopFixture(coins: 600);
        AssertReadable(f.Host, "ready screen");

        f.Game.PauseGame();
        f.Host.RunSeconds(0.5);
        AssertReadable(f.Host, "pause");
        f.Host.Engine.Ui.PressByRole(ButtonRole.Close);
        f.Host.RunSeconds(0.5);

        f.OpenShopFromHud();
        AssertReadable(f.Host, "shop");
        f.PressEntry(1);
        AssertReadable(f.Host, "purchase question");
        f.Press(f.Confirmation.cancelButton);
        f.Press(f.Shop!.CloseButton);

        f.Game.StartGame();
        f.Host.Step();
        f.Game.TriggerGameOver();
        f.Host.RunSeconds(0.5);
        AssertReadable(f.Host, "game over");
    }
}
