namespace SmallCity.Tests;

/// <summary>The people as the window draws them: many to a call, each body where it stands.</summary>
public class LineupWindowTests : EngineTest
{
    /// <summary>
    /// Jemmy's green hoodie is the only strong green of the Lineup, and he stands second in the row,
    /// left of its middle: his pixels show the bodies drawn many to a call are drawn at all, and each
    /// at its own place in the world (a body left at the world's middle would show green at the middle).
    /// </summary>
    [SkippableFact]
    public void TheLineupsPeopleAreDrawnEachWhereHeStands()
    {
        var (display, server) = WindowSmokeTests.VirtualScreen();
        try
        {
            var shot = Path.Combine(DataDir, "lineup.png");
            var script = Path.Combine(DataDir, "lineup.txt");
            File.WriteAllText(script, $"""
                wait 1
                screenshot {shot}
                quit
                """);
            WindowSmokeTests.RunWindowed(display, 120_000, "the windowed Lineup did not finish", "--data-dir", DataDir, "--scene", "Lineup", "--script", script);
            var (w, h, px) = WindowSmokeTests.Pixels(shot);
            int left = 0, right = 0;
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    var c = px[y * w + x];
                    if (c.G <= c.R + 40 || c.G <= c.B + 30) continue;
                    if (x < w * 0.42f) left++; else right++;
                }
            Assert.True(left > 300, $"Jemmy's hoodie shows {left} green pixels left of the row's middle");
            Assert.True(right < left / 4, $"green right of the row's middle: {right} pixels against {left} where Jemmy stands");
        }
        finally { WindowSmokeTests.StopScreen(server); }
    }
}
