using SmallCity.Content;
using SmallCity.Platform;

namespace SmallCity.Tests;

/// <summary>
/// The real window under a virtual screen (run with DISPLAY set, e.g. Xvfb :97): pictures from
/// Sam's camera at three places of the city, each checked for a full picture (many colours) with
/// sky above and the city below the horizon. Xvfb is started when there is no display.
/// </summary>
public class CityScreenshotTests : EngineTest
{
    public static readonly (string name, float x, float z, float yaw)[] Places =
    {
        ("plaza", -3f, -23.5f, 20f),                              // the square, the diner ahead
        ("downtown", CityPlan.Line(1), -60f, 0f),                 // down a street between the towers
        ("houses", CityPlan.Line(1) - 6f, CityPlan.Line(1) + 2f, 250f), // along the houses in the west, to the wall
    };

    [SkippableFact]
    public void PicturesFromThreePlacesShowTheCityUnderTheSky()
    {
        var (display, server) = WindowSmokeTests.VirtualScreen();
        try
        {
            var dir = Path.Combine(DataDir, "shots");
            var lines = new List<string> { "wait 1" };
            foreach (var (name, x, z, yaw) in Places)
            {
                lines.Add(FormattableString.Invariant($"move Player {x} {CityPlan.Kerb} {z}"));
                lines.Add(FormattableString.Invariant($"set ThirdPersonInput.CameraHorizontalAngle {yaw}"));
                lines.Add("set ThirdPersonInput.CameraVerticalAngle -6");
                lines.Add("wait 0.6");
                lines.Add($"screenshot {Path.Combine(dir, name + ".png")}");
            }
            lines.Add("quit");
            var script = Path.Combine(DataDir, "city.txt");
            File.WriteAllLines(script, lines);
            WindowSmokeTests.RunWindowed(display, 180_000, "the windowed city did not finish", "--data-dir", DataDir, "--scene", "3DSmallCity", "--script", script);
            Check(dir);
        }
        finally
        {
            WindowSmokeTests.StopScreen(server);
        }
    }

    static void Check(string dir)
    {
        foreach (var (name, _, _, _) in Places)
        {
            var file = Path.Combine(dir, name + ".png");
            Assert.True(File.Exists(file), $"no picture of the {name}");
            var (colours, skyTop, skyBottom) = Look(file);
            Assert.True(colours > 400, $"{name}: only {colours} colours");
            Assert.True(skyTop > 0.04f, $"{name}: the top of the picture is not sky ({skyTop:P0})");
            Assert.True(skyBottom < 0.02f, $"{name}: the bottom of the picture is sky ({skyBottom:P0})");
        }
    }

    /// <summary>Distinct colours (at 5 bits a channel), and how much of the top and bottom fifths look like sky.</summary>
    static (int colours, float skyTop, float skyBottom) Look(string file)
    {
        var (w, h, px) = WindowSmokeTests.Pixels(file);
        var seen = new HashSet<int>();
        int top = 0, bottom = 0, band = h / 5;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var c = px[y * w + x];
                seen.Add((c.R >> 3) << 10 | (c.G >> 3) << 5 | c.B >> 3);
                bool sky = c.B > c.R + 12 && c.B > 140 && c.G > c.R;
                if (!sky) continue;
                if (y < band) top++;
                else if (y >= h - band) bottom++;
            }
        return (seen.Count, top / (float)(band * w), bottom / (float)(band * w));
    }
}
