using Raylib_cs;

// The empty raylib window: opened at the game's size, one frame cleared and shown, closed. What any raylib
// program pays to have a window at all, for the game's start-up and memory to be measured against. Prints
// its peak resident memory (VmHWM) as "empty: peak_rss_kb=N".
//
//   Ringfall.EmptyWindow [--frames N]    (N frames shown before it closes; 1 by default)
int frames = args.Length == 2 && args[0] == "--frames" && int.TryParse(args[1], out int n) && n > 0 ? n : 1;
if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
{
    Console.Error.WriteLine("EmptyWindow: no display (DISPLAY is not set); run it under xvfb-run.");
    return 2;
}
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(540, 960, "Ringfall empty window");
for (int f = 0; f < frames && !Raylib.WindowShouldClose(); f++)
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.Black);
    Raylib.EndDrawing();
}
Raylib.CloseWindow();
string peak = File.Exists("/proc/self/status")
    ? File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("VmHWM:", StringComparison.Ordinal))?[6..].Trim().Split(' ')[0] ?? "?"
    : "?";
Console.WriteLine($"empty: peak_rss_kb={peak}");
return 0;
