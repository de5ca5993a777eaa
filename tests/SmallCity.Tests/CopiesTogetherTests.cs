namespace SmallCity.Tests;

/// <summary>
/// Copies of one mesh (the traffic's wheels, bodies and lamps) are drawn together in one call,
/// each by its own matrix in the shader: in the real window, on a street with cars near and far,
/// the picture must be the one drawn mesh by mesh (every copy where it belongs, turned and lit the
/// same way).
/// </summary>
public class CopiesTogetherTests : EngineTest
{
    [SkippableFact]
    public void CopiesDrawnTogetherLookAsDrawnOneByOne()
    {
        var (display, server) = WindowSmokeTests.VirtualScreen();
        try
        {
            string Shot(string n) => Path.Combine(DataDir, n + ".png");
            var script = Path.Combine(DataDir, "copies.txt");
            // The game is stopped for each pair, so the traffic holds still for both pictures; the
            // world is drawn at every pixel in both, whatever the frame-rate keeper would make of the machine's load.
            File.WriteAllText(script, $"""
                set WorldRenderer.KeepFrameRate false
                set WorldRenderer.Scale 1
                wait 1.5
                move Player 30 0.15 -60
                set ThirdPersonInput.CameraHorizontalAngle 40
                wait 1
                frames 20
                set GameTime.Scale 0
                wait 0.3
                screenshot {Shot("together")}
                set WorldRenderer.DrawCopiesTogether false
                wait 0.3
                screenshot {Shot("one-by-one")}
                quit
                """);
            WindowSmokeTests.RunWindowed(display, 120_000, "the windowed city did not finish", "--data-dir", DataDir, "--scene", "3DSmallCity", "--width", "1280", "--height", "720", "--script", script);
            var (w, h, a) = WindowSmokeTests.Pixels(Shot("together"));
            var (_, _, b) = WindowSmokeTests.Pixels(Shot("one-by-one"));
            Assert.Equal(a.Length, b.Length);
            int far = 0, x0 = w, y0 = h, x1 = -1, y1 = -1;
            double sum = 0;
            for (int i = 0; i < a.Length; i++)
            {
                int d = Math.Max(Math.Abs(a[i].R - b[i].R), Math.Max(Math.Abs(a[i].G - b[i].G), Math.Abs(a[i].B - b[i].B)));
                sum += d;
                if (d <= 24) continue;
                far++;
                int x = i % w, y = i / w;
                x0 = Math.Min(x0, x); x1 = Math.Max(x1, x); y0 = Math.Min(y0, y); y1 = Math.Max(y1, y);
            }
            // The same meshes from the same eye: at most a rounding apart here and there.
            Assert.True(far < w * h / 2000 && sum / a.Length < 0.5, $"drawn together the street differs ({far} pixels far off, mean {sum / a.Length:F2}, within x {x0}-{x1}, y {y0}-{y1})");
        }
        finally
        {
            WindowSmokeTests.StopScreen(server);
        }
    }
}
