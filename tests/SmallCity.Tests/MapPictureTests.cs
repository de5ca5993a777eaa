using SmallCity.Platform;

namespace SmallCity.Tests;

/// <summary>
/// The minimap keeps what never moves as one picture of the city drawn from above and lays it
/// under each of its pictures: in the real window, at two places and two turns, the map must look
/// as the map drawn whole does (the picture is put where it belongs, turned the right way).
/// </summary>
public class MapPictureTests : EngineTest
{
    [SkippableFact]
    public void TheKeptPictureOfTheCityMatchesTheMapDrawnWhole()
    {
        var (display, server) = WindowSmokeTests.VirtualScreen();
        try
        {
            string Shot(string n) => Path.Combine(DataDir, n + ".png");
            var script = Path.Combine(DataDir, "map.txt");
            // Each pair must show the same moment, whatever the machine's load: Sam turns toward
            // the camera by a share of the way each frame, so the frames, not the seconds, let
            // him finish turning; then the game is stopped, so the traffic holds still for both
            // pictures. Frames go on while it is stopped and the map draws by real time: after
            // 0.3 s each picture shows the stopped game.
            File.WriteAllText(script, $"""
                wait 1.5
                frames 40
                set GameTime.Scale 0
                wait 0.3
                screenshot {Shot("kept-plaza")}
                set WorldRenderer.KeepStillParts false
                wait 0.3
                screenshot {Shot("whole-plaza")}
                set WorldRenderer.KeepStillParts true
                set GameTime.Scale 1
                move Player 30 0.15 -60
                set ThirdPersonInput.CameraHorizontalAngle 130
                wait 0.8
                frames 40
                set GameTime.Scale 0
                wait 0.3
                screenshot {Shot("kept-street")}
                set WorldRenderer.KeepStillParts false
                wait 0.3
                screenshot {Shot("whole-street")}
                set WorldRenderer.KeepStillParts true
                set GameTime.Scale 1
                key press M
                wait 0.5
                set GameTime.Scale 0
                wait 0.3
                screenshot {Shot("kept-big")}
                set WorldRenderer.KeepStillParts false
                wait 0.3
                screenshot {Shot("whole-big")}
                quit
                """);
            WindowSmokeTests.RunWindowed(display, 120_000, "the windowed city did not finish", "--data-dir", DataDir, "--scene", "3DSmallCity", "--width", "1280", "--height", "720", "--script", script);
            foreach (var place in new[] { "plaza", "street" })
            {
                var (mean, far) = MapDifference(Shot("kept-" + place), Shot("whole-" + place));
                // Nothing moves between the two, and the kept picture is resampled: a little, not a map out of place.
                Assert.True(mean < 5 && far < 0.01, $"{place}: the kept map differs from the whole one (mean {mean:F1}, {far:P1} of pixels far off)");
            }
            // The big map: the city seen whole, a picture of it kept at less than the map's own sharpness.
            var (bigMean, bigFar) = MapDifference(Shot("kept-big"), Shot("whole-big"), 0, 100, 1280, 620);
            Assert.True(bigMean < 6 && bigFar < 0.02, $"the big map: the kept city differs from the whole one (mean {bigMean:F1}, {bigFar:P1} of pixels far off)");
            var (open, _) = MapDifference(Shot("kept-big"), Shot("kept-street"), 0, 100, 1280, 620);
            Assert.True(open > 20, $"the big map looks like the street (mean difference {open:F1}): it did not open");
            var (apart, _) = MapDifference(Shot("kept-plaza"), Shot("kept-street"));
            Assert.True(apart > 20, $"the maps of two places look alike (mean difference {apart:F1}): the check sees nothing");
        }
        finally
        {
            WindowSmokeTests.StopScreen(server);
        }
    }

    /// <summary>Inside the minimap's square at the top right of a 1280 × 720 window (or the rectangle given): the mean difference a channel, and the share of pixels off by more than 48.</summary>
    static (double mean, double far) MapDifference(string a, string b, int x0 = 1032, int y0 = 36, int x1 = 1244, int y1 = 248)
    {
        var (wa, _, pa) = WindowSmokeTests.Pixels(a);
        var (wb, _, pb) = WindowSmokeTests.Pixels(b);
        Assert.True(wa == 1280 && wb == 1280, $"{a} or {b} is not a 1280-wide picture");
        double sum = 0; int far = 0, n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++, n++)
            {
                var (ca, cb) = (pa[y * 1280 + x], pb[y * 1280 + x]);
                int dr = Math.Abs(ca.R - cb.R), dg = Math.Abs(ca.G - cb.G), db = Math.Abs(ca.B - cb.B);
                sum += (dr + dg + db) / 3.0;
                if (Math.Max(dr, Math.Max(dg, db)) > 48) far++;
            }
        return (sum / n, far / (double)n);
    }
}
