using System.Diagnostics;
using Raylib_cs;

// Opens a raylib window as the game does, presents one cleared frame and prints the time from the
// process start to the end of that frame, in milliseconds.
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
Raylib.InitWindow(450, 800, "bare");
Raylib.BeginDrawing();
Raylib.ClearBackground(new Color(255, 248, 231, 255));
Raylib.EndDrawing();
var ms = (DateTime.UtcNow - Process.GetCurrentProcess().StartTime.ToUniversalTime()).TotalMilliseconds;
Raylib.CloseWindow();
Console.WriteLine(ms.ToString("F1", System.Globalization.CultureInfo.InvariantCulture));
