using System.Diagnostics;
using SmallCity.Game;
using SmallCity.Platform;

/// <summary>
/// The volume slider saves the progress record, and so commits the preferences, in every frame in
/// which it is active. This measures what that costs a frame in the real menu, with the slider
/// standing still (the commit finds nothing changed) and moving (every frame writes prefs.json).
/// </summary>
static class VolumeBench
{
    public static void Run(string data)
    {
        Console.WriteLine("volume slider in the menu (NewStarting), which saves the progress record every frame:");
        Setup(data);
        var slider = Audio.instance!.slider!;
        var (stillUs, stillWrites, stillBytes) = Measure(2000, _ => { });
        int n = 0;
        var (movingUs, movingWrites, movingBytes) = Measure(600, i => slider.value = 0.2f + 0.6f * ((n++ % 97) / 97f));
        Console.WriteLine($"  slider still:  {stillUs,8:F1} µs per frame, {stillWrites:F2} prefs.json writes per frame, {stillBytes:F0} bytes allocated per frame");
        Console.WriteLine($"  slider moving: {movingUs,8:F1} µs per frame, {movingWrites:F2} prefs.json writes per frame, {movingBytes:F0} bytes allocated per frame");

        // The same frames without the slider's component: what the menu costs on its own.
        Setup(data);
        Audio.instance!.Enabled = false;
        var (baseUs, _, baseBytes) = Measure(2000, _ => { });
        Console.WriteLine($"  menu without the slider's step: {baseUs,8:F1} µs per frame, {baseBytes:F0} bytes allocated per frame — the slider adds {stillUs - baseUs:F1} µs standing still, {movingUs - baseUs:F1} µs moving");
    }

    static void Setup(string data)
    {
        ProcessState.Reset();
        Log.ToConsole = false;
        Engine.MinimumLoadSeconds = 0;
        DataFolder.Path = data;
        Prefs.Open(data);
        Engine.LoadScene(Scenes.NewStarting);
        for (int i = 0; i < 300; i++) Engine.RunFrame(1f / 60f);   // first frames, ads loaded, JIT warm
    }

    static (double us, double writes, double bytes) Measure(int frames, Action<int> beforeFrame)
    {
        int writes = Prefs.Writes;
        var m = SmallCity.Bench.FrameMeter.Run(frames, beforeFrame);
        return (m.MicrosPerFrame, (Prefs.Writes - writes) / (double)frames, m.BytesPerFrame);
    }
}
