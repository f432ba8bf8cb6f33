using Plankfall.Engine;
using Raylib_cs;

namespace Plankfall.Desktop;

/// <summary>
/// Turns the gamepads Raylib sees into engine input events: buttons by their place on the pad,
/// the sticks and triggers as axes. A pad plugged in while the game runs is picked up on the next
/// frame; one pulled out lets go of everything it held, so no steering stays stuck. Pads the
/// built-in mappings miss can be described in a <c>gamecontrollerdb.txt</c> in the data folder.
/// </summary>
internal sealed class GamepadInput(DeviceInput devices)
{
    public const string MappingsFileName = "gamecontrollerdb.txt";
    public const int MaxPads = 4;

    // An axis must move this much to be reported again; a resting stick jitters below it.
    private const float AxisEpsilon = 0.02f;

    // Raylib's names follow the pad's layout: the right cluster's lower button is A on most pads.
    private static readonly (GamepadButton Device, PadButton Button)[] Buttons =
    [
        (GamepadButton.RightFaceDown, PadButton.FaceDown),
        (GamepadButton.RightFaceRight, PadButton.FaceRight),
        (GamepadButton.RightFaceLeft, PadButton.FaceLeft),
        (GamepadButton.RightFaceUp, PadButton.FaceUp),
        (GamepadButton.LeftFaceUp, PadButton.DPadUp),
        (GamepadButton.LeftFaceDown, PadButton.DPadDown),
        (GamepadButton.LeftFaceLeft, PadButton.DPadLeft),
        (GamepadButton.LeftFaceRight, PadButton.DPadRight),
        (GamepadButton.LeftTrigger1, PadButton.LeftShoulder),
        (GamepadButton.RightTrigger1, PadButton.RightShoulder),
        (GamepadButton.MiddleRight, PadButton.Start),
        (GamepadButton.MiddleLeft, PadButton.Select),
    ];

    private static readonly (GamepadAxis Device, PadAxis Axis)[] Axes =
    [
        (GamepadAxis.LeftX, PadAxis.LeftStickX),
        (GamepadAxis.LeftY, PadAxis.LeftStickY),
        (GamepadAxis.RightX, PadAxis.RightStickX),
        (GamepadAxis.RightY, PadAxis.RightStickY),
        (GamepadAxis.LeftTrigger, PadAxis.LeftTrigger),
        (GamepadAxis.RightTrigger, PadAxis.RightTrigger),
    ];

    private readonly bool[] connected = new bool[MaxPads];
    private readonly bool[,] held = new bool[MaxPads, Buttons.Length];
    private readonly float[,] axes = new float[MaxPads, Axes.Length];

    /// <summary>Far more than the mappings of every pad ever made take; a larger file is not read.</summary>
    public const int MaxMappingBytes = 4 * 1024 * 1024;

    /// <summary>Loads extra pad mappings from the data folder, when the file is there; call once the window is open.</summary>
    public static void LoadMappings(string dataDir)
    {
        string path = Path.Combine(dataDir, MappingsFileName);
        if (PlainFile.IsAbsent(path)) return;
        string text;
        try
        {
            text = System.Text.Encoding.UTF8.GetString(PlainFile.ReadAll(path, MaxMappingBytes));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"GamepadInput: cannot read {path} ({e.Message}); only the built-in pad mappings are used");
            return;
        }
        int loaded = Raylib.SetGamepadMappings(text);
        if (loaded > 0) Log.Info($"GamepadInput: pad mappings loaded from {path}");
        else Log.Error($"GamepadInput: {path} holds no mapping Raylib accepts; only the built-in pad mappings are used");
    }

    public void Update()
    {
        for (int pad = 0; pad < MaxPads; pad++)
        {
            bool available = Raylib.IsGamepadAvailable(pad);
            if (available != connected[pad])
            {
                connected[pad] = available;
                if (available) Log.Info($"GamepadInput: pad {pad} connected ({Raylib.GetGamepadName_(pad)})");
                else
                {
                    Log.Info($"GamepadInput: pad {pad} disconnected");
                    Release(pad);
                }
            }
            if (available) Read(pad);
        }
    }

    private void Read(int pad)
    {
        for (int i = 0; i < Buttons.Length; i++)
        {
            bool down = Raylib.IsGamepadButtonDown(pad, Buttons[i].Device);
            if (down == held[pad, i]) continue;
            held[pad, i] = down;
            if (down) devices.PadButtonDown(pad, Buttons[i].Button);
            else devices.PadButtonUp(pad, Buttons[i].Button);
        }
        int axisCount = Raylib.GetGamepadAxisCount(pad);
        for (int i = 0; i < Axes.Length && i < axisCount; i++)
        {
            float value = Raylib.GetGamepadAxisMovement(pad, Axes[i].Device);
            // Raylib reports a trigger from -1 (at rest) to 1; the engine's triggers run from 0.
            if (Axes[i].Axis is PadAxis.LeftTrigger or PadAxis.RightTrigger) value = (value + 1f) / 2f;
            if (MathF.Abs(value - axes[pad, i]) < AxisEpsilon) continue;
            axes[pad, i] = value;
            devices.PadAxisMoved(pad, Axes[i].Axis, value);
        }
    }

    private void Release(int pad)
    {
        for (int i = 0; i < Buttons.Length; i++)
        {
            if (!held[pad, i]) continue;
            held[pad, i] = false;
            devices.PadButtonUp(pad, Buttons[i].Button);
        }
        for (int i = 0; i < Axes.Length; i++)
        {
            if (axes[pad, i] == 0f) continue;
            axes[pad, i] = 0f;
            devices.PadAxisMoved(pad, Axes[i].Axis, 0f);
        }
    }
}
