using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;

// The yardstick the game's launch, memory and frames are held against: a bare Raylib-cs program
// that opens the same 540 × 960 window with the same flags and draws an empty frame at 60 Hz.
// It prints "first frame" on stdout once its first frame is shown, then keeps drawing until
// `--seconds S` pass (none: it keeps going until SIGTERM or SIGINT).
//   bare-window [--no-msaa] [--seconds S]
bool multisampling = !args.Contains("--no-msaa");
double? seconds = null;
int at = Array.IndexOf(args, "--seconds");
if (at >= 0 && at + 1 < args.Length && double.TryParse(args[at + 1], System.Globalization.CultureInfo.InvariantCulture, out double s)) seconds = s;

int stop = 0;
void OnSignal(PosixSignalContext context)
{
    context.Cancel = true;
    Volatile.Write(ref stop, 1);
}
using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
var flags = ConfigFlags.VSyncHint | ConfigFlags.ResizableWindow;
if (multisampling) flags |= ConfigFlags.Msaa4xHint;
Raylib.SetConfigFlags(flags);
Raylib.InitWindow(540, 960, "Plankfall");
if (!Raylib.IsWindowReady()) return 1;
Raylib.SetTargetFPS(60);

var running = Stopwatch.StartNew();
bool first = true;
while (!Raylib.WindowShouldClose() && Volatile.Read(ref stop) == 0 && !(running.Elapsed.TotalSeconds >= seconds))
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.Black);
    Raylib.EndDrawing();
    if (first)
    {
        Console.Out.WriteLine("first frame");
        Console.Out.Flush();
        first = false;
    }
}
Raylib.CloseWindow();
return 0;
