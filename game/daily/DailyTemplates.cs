using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>The daily panel and the start screen's Daily button, laid out on the 1080 × 1920 canvas.</summary>
internal static class DailyTemplates
{
    private static readonly Vec2 Center = new(Screen.Width / 2f, Screen.Height / 2f);
    private static readonly Vec2 DimmerSize = new(1900f, 3300f);
    private static readonly Vec2 PanelSize = new(920f, 1240f);

    /// <summary>
    /// The Daily button's place: in the top bar's upper row, between the run's coins and the score,
    /// where the boost gauge shows only during a run; a press there is the bar's and never starts a
    /// run as a touch of the shaft would, and the bar's lower figures may grow in a short window.
    /// </summary>
    public static readonly Vec2 ButtonCenter = new(330f, 1845f);

    public static Prefab Panel { get; } = new(nameof(DailyPanel), _ => BuildPanel());

    private static GameObject BuildPanel()
    {
        var root = new GameObject(nameof(DailyPanel));
        root.Transform.Position = new Vec3(Center.x, Center.y, 0f);
        var panel = root.AddComponent<DailyPanel>();
        panel.swallowTouches = true;
        root.AddComponent<Animator>().AddClip(GameClips.Popup());
        Widgets.Image(root.Transform, "Dimmer", Center, DimmerSize, Palette.Night.WithAlpha(0.66f));
        Widgets.Rounded(root.Transform, "PanelRim", Center, PanelSize + new Vec2(14f, 14f), Palette.PanelRim, 59f);
        var face = Widgets.Rounded(root.Transform, "Panel", Center, PanelSize, Palette.Panel, 52f).Transform;

        Widgets.Label(face, "Title", new Vec2(540f, 1480f), DailyPanel.Title, 76f, Palette.Cream);
        panel.DayText = Widgets.Label(face, "DayText", new Vec2(540f, 1385f), "", 50f, Palette.Gold);
        panel.TimeLeftText = Widgets.Label(face, "TimeLeftText", new Vec2(540f, 1320f), "", 40f, Palette.Cream.WithAlpha(0.85f));
        panel.StandingText = Widgets.Label(face, "StandingText", new Vec2(540f, 1250f), "", 40f, Palette.Cream);

        panel.TopButtons = new Button[DailyPanel.TopShown];
        panel.TopTexts = new Label[DailyPanel.TopShown];
        for (int i = 0; i < DailyPanel.TopShown; i++)
        {
            float y = 1150f - i * 86f;
            var row = Widgets.Rounded(face, "TopRow" + i, new Vec2(540f, y), new Vec2(780f, 74f), Palette.Night.WithAlpha(0.6f), 26f);
            var button = row.GameObject.AddComponent<Button>();
            button.Size = new Vec2(780f, 74f);
            panel.TopButtons[i] = button;
            panel.TopTexts[i] = Widgets.Label(row.Transform, "TopText" + i, new Vec2(540f, y), "", 40f, Palette.Cream);
        }
        panel.PickHint = Widgets.Label(face, "PickHint", new Vec2(540f, 875f), Texts.Get(TextId.DailyPickHint), 40f, Palette.Cream.WithAlpha(0.6f)).GameObject;
        panel.StatusText = Widgets.Label(face, "StatusText", new Vec2(540f, 810f), "", 40f, Palette.Cream.WithAlpha(0.85f));

        panel.StartButton = Widgets.RaisedButton(face, "StartButton", new Vec2(540f, 690f), new Vec2(560f, 150f), true, DailyPanel.StartCaption, 62f,
            lipDepth: 10f, cornerCap: 40f, out _);
        panel.DefaultButton = panel.StartButton;
        panel.PractiseButton = Widgets.RaisedButton(face, "PractiseButton", new Vec2(540f, 530f), new Vec2(560f, 100f), false, Texts.Get(TextId.DailyPractise), 42f,
            lipDepth: 10f, cornerCap: 40f, out panel.PractiseCaption);
        var close = Widgets.RaisedButton(face, "CloseButton", new Vec2(540f, 405f), new Vec2(360f, 90f), false, Texts.Get(TextId.Close), 42f,
            lipDepth: 10f, cornerCap: 40f, out _);
        close.Role = ButtonRole.Close;
        panel.CloseButton = close;
        return root;
    }

    /// <summary>The start screen's Daily button under <paramref name="parent"/>, with its component showing it only between runs.</summary>
    public static DailyButton BuildButton(Transform parent)
    {
        // On an object of its own: the button's face and lip are hidden, and a hidden object gets no frame ticks.
        var daily = new GameObject("DailyButtonControl").AddComponent<DailyButton>();
        daily.Button = Widgets.RaisedButton(parent, "DailyButton", ButtonCenter, new Vec2(190f, 62f), true, Texts.Get(TextId.DailyButton), 40f,
            lipDepth: 6f, cornerCap: 30f, out _);
        daily.Lip = parent.Find(Widgets.Name("DailyButton", "Lip"))?.GameObject;
        return daily;
    }
}
