namespace SmallCity.Tests;

/// <summary>
/// The VR game in the real window under a virtual screen: the headset view shows two eye views with
/// the dark rim of the lenses round them and nearly the same picture in each; one normal view fills
/// the window edge to edge.
/// </summary>
public class VrWindowTests : EngineTest
{
    [SkippableFact]
    public void TheHeadsetViewShowsTwoLensedEyesAndTheNormalViewOnePicture()
    {
        var (display, server) = WindowSmokeTests.VirtualScreen();
        try
        {
            var stereo = Path.Combine(DataDir, "stereo.png");
            var normal = Path.Combine(DataDir, "normal.png");
            var script = Write("vr.txt", $"wait 1.5\nscreenshot {stereo}\nkey press V\nwait 0.5\nscreenshot {normal}\nquit\n");
            WindowSmokeTests.RunWindowed(display, 120_000, "the windowed VR game did not finish", "--data-dir", DataDir, "--scene", "HelloCardboard", "--script", script);
            var (corners, halves, _) = Look(stereo);
            Assert.True(corners > 0.9f, $"the lens rims are missing: {corners:P0} of the corners are dark");
            Assert.True(halves < 12f, $"the two eyes differ by {halves:F1} a channel on average");
            var (normalCorners, _, colours) = Look(normal);
            Assert.True(normalCorners < 0.2f, $"the normal view has dark corners ({normalCorners:P0})");
            Assert.True(colours > 300, $"the normal view shows only {colours} colours");
        }
        finally { WindowSmokeTests.StopScreen(server); }
    }

    /// <summary>Share of dark pixels in the eyes' outer corners, mean difference between the two halves, distinct colours.</summary>
    static (float corners, float halves, int colours) Look(string file)
    {
        Assert.True(File.Exists(file), $"no picture {file}");
        var (w, h, px) = WindowSmokeTests.Pixels(file);
        int half = w / 2;
        int dark = 0, counted = 0;
        // Just inside each eye's corners, clear of the controls drawn over the view.
        foreach (var (x0, y0) in new[] { (70, 8), (half - 30, 8), (half + 70, 8), (w - 30, 8), (70, h - 30), (w - 30, h - 30) })
            for (int y = y0; y < y0 + 20; y++)
                for (int x = x0 - 20; x < x0; x++)
                {
                    var c = px[y * w + x];
                    counted++;
                    if (c.R + c.G + c.B < 60) dark++;
                }
        double diff = 0; int n = 0;
        var seen = new HashSet<int>();
        for (int y = 0; y < h; y += 4)
            for (int x = 0; x < half; x += 4)
            {
                var a = px[y * w + x]; var b = px[y * w + x + half];
                diff += (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B)) / 3.0;
                n++;
                seen.Add((a.R >> 3) << 10 | (a.G >> 3) << 5 | a.B >> 3);
            }
        return (dark / (float)counted, (float)(diff / n), seen.Count);
    }
}
