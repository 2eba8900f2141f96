using System.Diagnostics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

// The floor for the game's first frame: a Raylib-cs window opened with the game's flags and size, one cleared
// frame drawn, and the same "First frame drawn" line the game logs, so that both can be timed side by side.
RL.SetTraceLogLevel(TraceLogLevel.Warning);
RL.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
RL.InitWindow(1280, 720, "bare window");
if (!RL.IsWindowReady())
{
    Console.Error.WriteLine("bare window: no window could be opened (run under xvfb-run on a machine without a display)");
    return 1;
}
RL.BeginDrawing();
RL.ClearBackground(new Color(40, 120, 200, 255));
RL.DrawText("bare window", 20, 20, 20, Color.White);
RL.EndDrawing();
double sinceStart = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
Console.Error.WriteLine($"First frame drawn {sinceStart:0.000} s after the process started.");
RL.CloseWindow();
return 0;
