/*
 * Builds the settings dialog's object tree in code and hands its parts to the dialog component.
 * The prefab's factory calls Build, which makes the root and panel first, then fills the column
 * from the top down. One running row counter, turned into a height by RowY, places each row, so
 * the order of the blocks in Build is the order on screen. Buttons and value labels are stored in
 * the dialog's fields and arrays, where a row's index is its setting's identity.
 */
using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>
/// The settings dialog, laid out on the 1080 × 1920 canvas as one column of rows: a caption on the
/// left and, on the right, the button that changes the setting with its value on it.
/// </summary>
internal static class SettingsTemplate
{
    private static readonly Vec2 Center = new(Screen.Width / 2f, Screen.Height / 2f);
    /// <summary>
    /// Larger than the canvas: it reaches 410 past the left and right edges and 690 past the top
    /// and bottom, so a view that shows more than the canvas is dimmed there too.
    /// </summary>
    private static readonly Vec2 DimmerSize = new(1900f, 3300f);
    private static readonly Vec2 PanelSize = new(1000f, 1810f);
    private const float FirstRowY = 1700f;
    /// <summary>
    /// Rows are 70 high, which leaves a gap of 5 between neighbours; a taller ValueSize needs a
    /// larger step.
    /// </summary>
    private const float RowStep = 75f;
    private const float CaptionX = 95f;
    private const float ValueX = 815f;
    private static readonly Vec2 ValueSize = new(360f, 70f);
    private const float CaptionFont = 38f;
    private const float ValueFont = 36f;
    private const float TrackWidth = 170f;

    public static Prefab SettingsDialog { get; } = new(nameof(SettingsDialog), _ => Build());

    /// <summary>The caption of each on/off row, in <see cref="SettingToggle"/> order.</summary>
    public static readonly TextId[] ToggleCaptions =
    [
        TextId.SoundMuted,
        TextId.Fullscreen,
        TextId.VerticalSync,
        TextId.SmoothEdges,
        TextId.PauseWhenUnfocused,
        TextId.SilentWhenUnfocused,
        TextId.ReducedFlashes,
        TextId.ReducedMotion,
        TextId.ColourSafePlanks,
        TextId.GhostsOnTheDaily,
    ];

    /// <summary>The caption of each choice row, in <see cref="SettingChoice"/> order.</summary>
    public static readonly TextId[] ChoiceCaptions =
    [
        TextId.GameSpeedCaption,
        TextId.OneSwitchCaption,
        TextId.LanguageCaption,
    ];

    private static GameObject Build()
    {
        var root = new GameObject(nameof(SettingsDialog));
        // The root sits at the canvas centre, so the pop-up grows from there; the children below
        // are still given canvas coordinates, not offsets from the root.
        root.Transform.Position = new Vec3(Center.x, Center.y, 0f);
        var dialog = root.AddComponent<SettingsDialog>();
        dialog.swallowTouches = true;
        root.AddComponent<Animator>().AddClip(GameClips.Popup());
        Widgets.Image(root.Transform, "Dimmer", Center, DimmerSize, Palette.Night.WithAlpha(0.66f));
        // 14 larger in each direction, so 7 show on every side of the panel drawn over it; the
        // radius grows by the same 7, from 52 to 59, to keep the corners parallel.
        Widgets.Rounded(root.Transform, "PanelRim", Center, PanelSize + new Vec2(14f, 14f), Palette.PanelRim, 59f);
        var panel = Widgets.Rounded(root.Transform, "Panel", Center, PanelSize, Palette.Panel, 52f).Transform;
        // The Game qualifier is needed: in an expression, the bare name SettingsDialog means this
        // class's prefab property, not the component type.
        Widgets.Label(panel, "Title", new Vec2(540f, 1790f), Game.SettingsDialog.TitleText, 72f, Palette.Cream);

        int row = 0;
        float y = RowY(row++);
        Caption(panel, "VolumeCaption", y, Texts.Get(TextId.EffectsVolume));
        // The two square buttons span 635 to 995, the same edges as a 360 wide value button at
        // ValueX, and leave 25 free on each side of the track.
        dialog.VolumeDownButton = MakeButton(panel, "VolumeDownButton", new Vec2(ValueX - 145f, y), new Vec2(70f, 70f), "–", 46f, out _);
        dialog.VolumeUpButton = MakeButton(panel, "VolumeUpButton", new Vec2(ValueX + 145f, y), new Vec2(70f, 70f), "+", 46f, out _);
        var track = Widgets.Rounded(panel, "VolumeTrack", new Vec2(ValueX, y + 18f), new Vec2(TrackWidth, 12f), Palette.Night, 6f);
        dialog.VolumeTrack = track;
        // Starts as wide as the track, in agreement with the "100 %" label; the dialog also
        // receives the full width to measure the fill against.
        dialog.VolumeFill = Widgets.Rounded(track.Transform, "VolumeFill", new Vec2(ValueX, y + 18f), new Vec2(TrackWidth, 12f), Palette.Gold, 6f);
        dialog.VolumeTrackWidth = TrackWidth;
        dialog.VolumeText = Widgets.Label(panel, "VolumeText", new Vec2(ValueX, y - 14f), "100 %", 30f, Palette.Cream);

        dialog.Toggles = new SettingRow[ToggleCaptions.Length];
        for (int i = 0; i < ToggleCaptions.Length; i++)
        {
            y = RowY(row++);
            // The index doubles as the enum value, so a caption out of enum order would stand
            // beside another setting's button.
            string name = ((SettingToggle)i).ToString();
            Caption(panel, name + "Caption", y, Texts.Get(ToggleCaptions[i]));
            var button = MakeButton(panel, name + "Button", new Vec2(ValueX, y), ValueSize, Game.SettingsDialog.OffText, ValueFont, out var value);
            dialog.Toggles[i] = new SettingRow(button, value);
        }

        dialog.Choices = new SettingRow[ChoiceCaptions.Length];
        for (int i = 0; i < ChoiceCaptions.Length; i++)
        {
            y = RowY(row++);
            string name = ((SettingChoice)i).ToString();
            Caption(panel, name + "Caption", y, Texts.Get(ChoiceCaptions[i]));
            var button = MakeButton(panel, name + "Button", new Vec2(ValueX, y), ValueSize, "", ValueFont, out var value);
            dialog.Choices[i] = new SettingRow(button, value);
        }

        y = RowY(row++);
        Caption(panel, "ServerCaption", y, Texts.Get(TextId.ServerCaption));
        var serverButton = MakeButton(panel, "ServerButton", new Vec2(ValueX, y), ValueSize, Game.SettingsDialog.NoServerText, 30f, out var serverValue);
        dialog.ServerRow = new SettingRow(serverButton, serverValue);

        // Same order as KeyBindings.All: KeyRows[i] belongs to the action at i.
        dialog.KeyRows = new SettingRow[KeyBindings.All.Length];
        for (int i = 0; i < KeyBindings.All.Length; i++)
        {
            y = RowY(row++);
            var action = KeyBindings.All[i];
            Caption(panel, action + "KeyCaption", y, Texts.Format(TextId.KeyCaption, KeyBindings.NameOf(action)));
            var button = MakeButton(panel, action + "KeyButton", new Vec2(ValueX, y), ValueSize, "", ValueFont, out var value);
            dialog.KeyRows[i] = new SettingRow(button, value);
        }

        // The row number depends on the count of key bindings. With four it is row 19, at 275, and
        // the button ends at 240, above the Done button's top at 205; a fifth would make them
        // overlap.
        y = RowY(row++);
        dialog.ResetKeysButton = MakeButton(panel, "ResetKeysButton", new Vec2(540f, y), new Vec2(520f, 70f), Texts.Get(TextId.ResetKeys), 34f, out _);

        var done = MakeButton(panel, "DoneButton", new Vec2(540f, 150f), new Vec2(420f, 110f), Texts.Get(TextId.Done), 52f, out _, primary: true);
        done.Role = ButtonRole.Close;
        dialog.CloseButton = done;
        // The focus starts where a press changes nothing: Enter out of habit must not raise the volume.
        dialog.DefaultButton = done;
        return root;
    }

    /// <summary>
    /// Heights grow upwards, so later rows get smaller values: row 0 is at 1700, row 14 at 1700 -
    /// 14 × 75 = 650.
    /// </summary>
    private static float RowY(int row) => FirstRowY - row * RowStep;

    private static void Caption(Transform parent, string name, float y, string text) =>
        Widgets.Label(parent, name, new Vec2(CaptionX, y), text, CaptionFont, Palette.Cream.WithAlpha(0.9f), TextAlign.Left);

    // Smaller and closer together than a dialog's buttons, so a shallower lip and tighter corners.
    private static Button MakeButton(Transform parent, string name, Vec2 center, Vec2 size, string caption, float fontSize, out Label label,
        bool primary = false) =>
        Widgets.RaisedButton(parent, name, center, size, primary, caption, fontSize, lipDepth: 6f, cornerCap: 30f, out label);
}
