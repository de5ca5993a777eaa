using System.Diagnostics;

namespace SmallCity.Platform;

// Uploading what the next levels draw while the splash and the menus are up.
public static partial class WorldRenderer
{
    sealed class Offer(Func<(IEnumerable<Mesh> meshes, IEnumerable<Sprite> pictures)?> whenReady)
    {
        public readonly Func<(IEnumerable<Mesh> meshes, IEnumerable<Sprite> pictures)?> WhenReady = whenReady;
        public bool Taken;
    }

    static readonly List<Offer> offers = new();
    static readonly Queue<Mesh> meshesAhead = new();
    static readonly Queue<Sprite> picturesAhead = new();
    static readonly HashSet<Mesh> pinned = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// Offers meshes and pictures that levels to come will draw, made on other threads: a window
    /// uploads them once <paramref name="whenReady"/> gives them (null until then), a few a frame,
    /// and keeps them across scenes, so the first frame of such a level does not upload them.
    /// </summary>
    public static void UploadAhead(Func<(IEnumerable<Mesh> meshes, IEnumerable<Sprite> pictures)?> whenReady)
    {
        lock (offers) offers.Add(new Offer(whenReady));
    }

    /// <summary>Uploads what has been offered and is ready, for about <paramref name="budgetMs"/> milliseconds at most, after the warm-up's next step.</summary>
    internal static void UploadWaiting(double budgetMs)
    {
        lock (offers)
            foreach (var o in offers)
            {
                if (o.Taken || o.WhenReady() is not var (ms, ps)) continue;
                o.Taken = true;
                foreach (var m in ms) meshesAhead.Enqueue(m);
                foreach (var p in ps) picturesAhead.Enqueue(p);
            }
        if (!Warmed) WarmUpStep();
        if (meshesAhead.Count == 0 && picturesAhead.Count == 0) return;
        Load();
        long start = Stopwatch.GetTimestamp();
        while (Stopwatch.GetElapsedTime(start).TotalMilliseconds < budgetMs)
        {
            if (picturesAhead.TryDequeue(out var p)) TextureCache.Of(p);
            else if (meshesAhead.TryDequeue(out var m)) { pinned.Add(m); Gpu(m); }
            else break;
        }
    }

    /// <summary>The window closes: what was offered is uploaded again by the next window.</summary>
    static void ForgetAhead()
    {
        lock (offers) foreach (var o in offers) o.Taken = false;
        meshesAhead.Clear();
        picturesAhead.Clear();
        pinned.Clear();
    }
}
