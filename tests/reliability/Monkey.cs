using Plankfall.Game;

namespace Plankfall.Tests.Reliability;

/// <summary>
/// Random input from a seed: fingers put down, moved and lifted anywhere, taps on random points and
/// on random buttons (often those of the topmost dialog, so the shop's purchases get confirmed), the
/// keys the desktop maps to buttons and the pause on losing the focus, Space's tap on the middle,
/// and the odd event no real finger sends. It keeps a short history of what it did, for the report of a failure.
/// </summary>
internal sealed class Monkey(Random random)
{
    private const int Fingers = 4;
    private const int HistoryLength = 24;
    private const string QuitButtonName = "QuitButton";
    private const int QuitOneIn = 10;


    private readonly Vec2?[] down = new Vec2?[Fingers];
    private readonly List<(int Finger, int Frame)> pendingUps = [];
    private readonly Queue<string> history = new();
    private readonly List<Button> buttons = [];
    private int frame;

    public Dictionary<string, int> Counts { get; } = [];

    public string History => string.Join("; ", history);

    /// <summary>The game it plays; a new one (a relaunch after Quit) starts with no finger down.</summary>
    public GameSession? Session
    {
        get => session;
        set
        {
            session = value;
            Array.Clear(down);
            pendingUps.Clear();
            Note("launch");
        }
    }

    private GameSession? session;

    private HeadlessHost Host => (session ?? throw new InvalidOperationException("The monkey has no game to play.")).Host;
    private TouchInput Touches => Host.Engine.Touches;

    /// <summary>Puts in this frame's input; the caller steps the frame.</summary>
    public void Act()
    {
        frame++;
        LiftDueFingers();
        int roll = random.Next(100);
        if (roll < 45) return;
        if (roll < 55) PutFingerDown(RandomPoint());
        else if (roll < 61) MoveAFinger();
        else if (roll < 68) LiftAFinger();
        else if (roll < 76) TapRandomButton(topDialogOnly: false);
        else if (roll < 86) TapRandomButton(topDialogOnly: true);
        else if (roll < 88) TapNamedButton("ShopButton");
        else if (roll < 90) TapNamedButton("PauseButton");
        else if (roll < 95) PressKey();
        else if (roll < 97) Tap(new Vec2(Screen.Width / 2f, Screen.Height / 2f), "space");
        else if (roll < 99) Tap(RandomPoint(), "tap");
        else SendOddEvent();
    }

    private Vec2 RandomPoint() => new(random.Next(-40, Screen.Width + 40), random.Next(-40, Screen.Height + 40));

    private void PutFingerDown(Vec2 at)
    {
        int finger = random.Next(Fingers);
        if (down[finger] is not null) return;
        Touches.PointerDown(finger, at);
        down[finger] = at;
        Note($"down {finger} at {Point(at)}");
    }

    private void MoveAFinger()
    {
        int finger = random.Next(Fingers);
        if (down[finger] is not Vec2 from) return;
        var to = new Vec2(from.x + random.Next(-300, 301), from.y + random.Next(-300, 301));
        Touches.PointerMove(finger, to);
        down[finger] = to;
        Note($"move {finger} to {Point(to)}");
    }

    private void LiftAFinger()
    {
        int finger = random.Next(Fingers);
        if (down[finger] is null) return;
        Lift(finger);
    }

    private void Lift(int finger)
    {
        Touches.PointerUp(finger);
        down[finger] = null;
        Note($"up {finger}");
    }

    /// <summary>A finger down now and up one to three frames later, as a tap is.</summary>
    private void Tap(Vec2 at, string what)
    {
        int finger = random.Next(Fingers);
        if (down[finger] is not null) return;
        Touches.PointerDown(finger, at);
        down[finger] = at;
        pendingUps.Add((finger, frame + 1 + random.Next(3)));
        Note($"{what} {finger} at {Point(at)}");
    }

    private void LiftDueFingers()
    {
        for (int i = pendingUps.Count - 1; i >= 0; i--)
        {
            if (pendingUps[i].Frame > frame) continue;
            if (down[pendingUps[i].Finger] is not null) Lift(pendingUps[i].Finger);
            pendingUps.RemoveAt(i);
        }
    }

    private void TapRandomButton(bool topDialogOnly)
    {
        CollectButtons(topDialogOnly ? TopDialog() : null);
        if (buttons.Count == 0) return;
        var button = buttons[random.Next(buttons.Count)];
        // Quitting ends the game and starts it again from the boot scene: now and then, not at every pause.
        if (button.GameObject.Name == QuitButtonName && random.Next(QuitOneIn) != 0) return;
        Tap(button.CanvasCenter, $"button '{button.GameObject.Name}'");
    }

    private void TapNamedButton(string name)
    {
        CollectButtons(null);
        var button = buttons.Find(b => b.GameObject.Name == name);
        if (button is not null) Tap(button.CanvasCenter, $"button '{name}'");
    }

    /// <summary>A key or a focus change, sent as the desktop sends them; the game decides what each means.</summary>
    private void PressKey()
    {
        var devices = Host.Engine.Devices;
        switch (random.Next(3))
        {
            case 0:
                devices.KeyDown(Key.Escape);
                devices.KeyUp(Key.Escape);
                Note("key Escape");
                break;
            case 1:
                devices.KeyDown(Key.M);
                devices.KeyUp(Key.M);
                Note("key M");
                break;
            default:
                devices.FocusChanged(false);
                devices.FocusChanged(true);
                Note("key focus-lost");
                break;
        }
    }

    /// <summary>What a real finger never sends: a lift of a finger that is not down, or a second down on one that is.</summary>
    private void SendOddEvent()
    {
        int finger = random.Next(Fingers);
        if (down[finger] is Vec2 at)
        {
            Touches.PointerDown(finger, at);
            Note($"down again {finger}");
        }
        else
        {
            Touches.PointerUp(finger);
            Note($"up without down {finger}");
        }
    }

    /// <summary>The live, pressable buttons under <paramref name="root"/>, or in the whole scene.</summary>
    private void CollectButtons(Dialog? root)
    {
        buttons.Clear();
        if (root is not null) root.GameObject.GetComponentsInChildren(buttons);
        else foreach (var tree in Session!.RootsOutsidePool()) tree.GetComponentsInChildren(buttons);
        buttons.RemoveAll(b => !b.IsLive || !b.Interactable);
    }

    private Dialog? TopDialog() => Session!.OpenDialogs().MaxBy(d => d.dialogZIndex);

    private void Note(string action)
    {
        string kind = action.Split(' ')[0];
        Counts[kind] = Counts.GetValueOrDefault(kind) + 1;
        history.Enqueue($"{frame}: {action}");
        if (history.Count > HistoryLength) history.Dequeue();
    }

    private static string Point(Vec2 p) => $"({p.x:0}, {p.y:0})";
}
