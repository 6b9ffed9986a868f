using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

// The yardstick for the game's window: the least a Raylib-cs program can do to show a comparable frame.
// It opens the same window, draws 100 rotated textured quads (about the game's sprites and glyph quads)
// covering about 1.2 screens, and a line of text, then reports how long the launch took and the frame times.
//   bare [--size WxH] [--frames N] [--msaa]
int width = 1280, height = 720, frames = 300;
bool msaa = false;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--size" when i + 1 < args.Length:
            var p = args[++i].Split('x');
            width = int.Parse(p[0]);
            height = int.Parse(p[1]);
            break;
        case "--frames" when i + 1 < args.Length: frames = int.Parse(args[++i]); break;
        case "--msaa": msaa = true; break;
        default:
            Console.Error.WriteLine($"bare: bad argument \"{args[i]}\" (use --size WxH --frames N --msaa)");
            return 2;
    }
}

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | (msaa ? ConfigFlags.Msaa4xHint : 0));
Raylib.InitWindow(width, height, "bare loop");
// Raylib maps the window as it opens it (GLFW waits until the display shows it): it is on screen from here.
Console.WriteLine($"window mapped {(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds:F0} ms after the process started");
Raylib.SetTargetFPS(240);
var image = Raylib.GenImageGradientRadial(256, 256, 0.3f, Color.Orange, Color.Blank);
var texture = Raylib.LoadTextureFromImage(image);
Raylib.UnloadImage(image);
Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);

// 100 quads whose areas add up to 1.2 screens.
float side = MathF.Sqrt(1.2f * width * height / 100f);
var times = new double[frames];
var rng = new Random(1);
var spots = new Vector2[100];
for (int i = 0; i < spots.Length; i++) spots[i] = new Vector2(rng.Next(width), rng.Next(height));
var sw = Stopwatch.StartNew();
for (int f = 0; f < frames && !Raylib.WindowShouldClose(); f++)
{
    long t0 = sw.ElapsedTicks;
    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Color(30, 36, 44, 255));
    for (int i = 0; i < spots.Length; i++)
        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, 256, 256), new Rectangle(spots[i].X, spots[i].Y, side, side),
            new Vector2(side / 2, side / 2), f * 0.5f + i * 3.6f, Color.White);
    Raylib.DrawText("Score 1234   Stones 7   00:59", 20, 20, 40, Color.White);
    Raylib.EndDrawing();
    times[f] = (sw.ElapsedTicks - t0) * 1000.0 / Stopwatch.Frequency;
    if (f == 0)
        Console.WriteLine($"first frame drawn {(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds:F0} ms after the process started");
}
Raylib.UnloadTexture(texture);
Raylib.CloseWindow();
// The first frames pay for warming up; the steady state is what the loop costs.
var steady = times.Skip(Math.Min(10, frames / 10)).Order().ToArray();
if (steady.Length > 0)
    Console.WriteLine($"frame ms: median {steady[steady.Length / 2]:F2} min {steady[0]:F2} max {steady[^1]:F2} over {steady.Length} frames");
return 0;
