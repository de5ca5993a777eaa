/*
 * Computes the game's shared sound clips sample by sample. Reading a property such as Crash takes
 * the value of its Lazy field, which on the first read runs a maker; the maker fills a float
 * buffer with time t = i / Synth.Rate, sums sines and filtered noise, normalizes the sum and wraps
 * it in an AudioClip. Prepare only reads those properties early on its own thread, so no caller
 * has to run it first. Band, Low, Hash and Mix are the tools the makers share, and every maker
 * builds its own filters and noise, so two makers can run at once on different threads.
 */
using SmallCity.Platform;

namespace SmallCity.Content;

/// <summary>
/// The sounds of the world, made in code: engines, tyres, crashes and horns; footsteps on each
/// surface, landings, voices; the sounds of blows and bullets landing; the city's background and
/// the level music. They take a good part of a second to make, so <see cref="Prepare"/> makes them
/// on a background thread while the splash is up, and a scene that needs one first waits for it.
/// </summary>
public static class WorldSounds
{
    /// <summary>
    /// With this mode one thread runs the maker while others reading the same clip block until it
    /// is done, so a clip is made once. If the maker throws, the Lazy keeps the exception and
    /// throws it again at each later read.
    /// </summary>
    static Lazy<T> L<T>(Func<T> make) => new(make, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>
    /// The firing rate has to fit the engine's 1.2 second loop: 50 Hz gives 60 firings and 70 Hz
    /// gives 84. Both are even, so the half-speed beat under them also comes out whole, at 30 and
    /// 42.
    /// </summary>
    static readonly Lazy<AudioClip> carEngine = L(() => Engine("car engine", 50f, sharp: 8f, sub: 0.3f, hiss: 0.12f, seed: 61));
    static readonly Lazy<AudioClip> bikeEngine = L(() => Engine("bike engine", 70f, sharp: 15f, sub: 0.55f, hiss: 0.22f, seed: 62));
    static readonly Lazy<AudioClip> squeal = L(MakeSqueal);
    static readonly Lazy<AudioClip> crash = L(MakeCrash);
    static readonly Lazy<AudioClip> horn = L(MakeHorn);
    /// <summary>
    /// The last number is the first of four noise seeds, one for each take: 70 to 73 here and 80 to
    /// 83 for the road. Another kind of step needs a range clear of these.
    /// </summary>
    static readonly Lazy<AudioClip[]> pavement = L(() => Steps("pavement step", 2600f, 125f, 0.11f, 0.55f, 70));
    static readonly Lazy<AudioClip[]> road = L(() => Steps("road step", 1500f, 100f, 0.12f, 0.7f, 80));
    static readonly Lazy<AudioClip[]> gravel = L(MakeGravel);
    static readonly Lazy<AudioClip> landing = L(MakeLanding);
    static readonly Lazy<AudioClip[]> grunts = L(MakeGrunts);
    static readonly Lazy<AudioClip> deathCry = L(MakeDeathCry);
    static readonly Lazy<AudioClip> cut = L(MakeCut);
    static readonly Lazy<AudioClip> swing = L(MakeSwing);
    static readonly Lazy<AudioClip> bulletBody = L(MakeBulletBody);
    static readonly Lazy<AudioClip> bulletWall = L(MakeBulletWall);
    static readonly Lazy<AudioClip> bulletCar = L(MakeBulletCar);
    static readonly Lazy<AudioClip> bulletGround = L(MakeBulletGround);
    static readonly Lazy<AudioClip> streets = L(MakeStreets);
    static readonly Lazy<AudioClip> plaza = L(MakePlaza);
    static readonly Lazy<AudioClip> yards = L(MakeYards);
    /// <summary>
    /// Both layers come from one Lazy because a single loop writes them sample for sample; reading
    /// either property makes the pair.
    /// </summary>
    static readonly Lazy<(AudioClip calm, AudioClip fight)> music = L(MakeMusic);

    public static AudioClip CarEngine => carEngine.Value;
    public static AudioClip BikeEngine => bikeEngine.Value;
    public static AudioClip TyreSqueal => squeal.Value;
    public static AudioClip Crash => crash.Value;
    public static AudioClip Horn => horn.Value;
    public static AudioClip[] PavementSteps => pavement.Value;
    public static AudioClip[] RoadSteps => road.Value;
    public static AudioClip[] GravelSteps => gravel.Value;
    public static AudioClip Landing => landing.Value;
    public static AudioClip[] Grunts => grunts.Value;
    public static AudioClip DeathCry => deathCry.Value;
    /// <summary>A blade landing on a body.</summary>
    public static AudioClip Cut => cut.Value;
    /// <summary>A fist or foot swung through the air: what a miss sounds like.</summary>
    public static AudioClip Swing => swing.Value;
    public static AudioClip BulletBody => bulletBody.Value;
    public static AudioClip BulletWall => bulletWall.Value;
    public static AudioClip BulletCar => bulletCar.Value;
    public static AudioClip BulletGround => bulletGround.Value;
    public static AudioClip StreetsBed => streets.Value;
    public static AudioClip PlazaBed => plaza.Value;
    public static AudioClip YardsBed => yards.Value;
    /// <summary>The level music's two layers, of one length so they stay together: the calm one under play, the drums and bass that rise in a fight.</summary>
    public static AudioClip MusicCalm => music.Value.calm;
    public static AudioClip MusicFight => music.Value.fight;

    /// <summary>The bullets' landings, shared by the guns of a scene.</summary>
    public static ImpactSounds Impacts() => new() { body = BulletBody, wall = BulletWall, car = BulletCar, ground = BulletGround };

    /// <summary>
    /// 0 until the first Prepare call, then 1 for the rest of the process.
    /// </summary>
    static int prepared;

    /// <summary>Makes every sound on a background thread, once per process.</summary>
    public static void Prepare()
    {
        // Exchange writes 1 and returns the old value in one atomic step, so when two threads call
        // together just one sees 0 and goes on to start the thread.
        if (Interlocked.Exchange(ref prepared, 1) == 1) return;
        var t = new Thread(() =>
        {
            // An exception that left this thread would end the process. Once caught, the sounds
            // later in the list are not made here; each is made by the first reader that asks for
            // it.
            try
            {
                // The discarded reads do the work, since each one forces its Lazy. A new sound
                // must be added to this list, or its first reader pays for making it.
                _ = CarEngine; _ = BikeEngine; _ = TyreSqueal; _ = Crash; _ = Horn;
                _ = PavementSteps; _ = RoadSteps; _ = GravelSteps; _ = Landing; _ = Grunts; _ = DeathCry;
                _ = Cut; _ = Swing; _ = BulletBody; _ = BulletWall; _ = BulletCar; _ = BulletGround;
                // MusicCalm is enough for the music, as its Lazy makes the fight layer too.
                _ = StreetsBed; _ = PlazaBed; _ = YardsBed; _ = MusicCalm;
            }
            catch (Exception e) { Log.Exception(e, "making the world's sounds"); }
        }) { IsBackground = true, Name = "Sounds", Priority = ThreadPriority.BelowNormal };
        // Prepare returns at once; nothing signals that the work is done, and a reader that comes
        // early simply waits on the clip it needs.
        t.Start();
    }

    // ---- filters --------------------------------------------------------------------------------

    /// <summary>A band-pass filter (peak gain 1), for formants, squeals and bands of noise.</summary>
    struct Band
    {
        /// <summary>
        /// The coefficients, then the last two inputs and outputs. Run changes this state, so a
        /// filter must stay in one variable or array element; running a copy would leave the real
        /// one's history behind.
        /// </summary>
        float b0, b2, a1, a2, x1, x2, y1, y2;
        public Band(float freq, float q) { Set(freq, q); }
        /// <summary>
        /// Replaces the coefficients but keeps the history, so a maker can slide the frequency at
        /// every sample without restarting the filter and causing a click.
        /// </summary>
        public void Set(float freq, float q)
        {
            // A second-order band-pass whose middle input coefficient is zero, which is why there
            // is no b1. A higher q makes a smaller alpha and so a narrower band that rings longer.
            // The frequency must lie between 0 and half of Synth.Rate, where sin(w) is positive.
            float w = MathF.Tau * freq / Synth.Rate, alpha = MathF.Sin(w) / (2 * q), a0 = 1 + alpha;
            b0 = alpha / a0; b2 = -alpha / a0; a1 = -2 * MathF.Cos(w) / a0; a2 = (1 - alpha) / a0;
        }
        public float Run(float x)
        {
            float y = b0 * x + b2 * x2 - a1 * y1 - a2 * y2;
            // The older slots are filled before the newer ones are overwritten; the other way
            // round, both would hold the same sample.
            x2 = x1; x1 = x; y2 = y1; y1 = y;
            return y;
        }
    }

    struct Low
    {
        /// <summary>
        /// A one-pole low-pass: each sample moves y by the share k of its distance to the input.
        /// The exponential keeps k between 0 and 1 for any positive cutoff, so y never overshoots
        /// the input.
        /// </summary>
        float k, y;
        public Low(float cutoff) { k = 1 - MathF.Exp(-MathF.Tau * cutoff / Synth.Rate); y = 0; }
        public float Run(float x) => y += (x - y) * k;
    }

    /// <summary>
    /// Turns an index into a repeatable number from 0 to 1, relying on uint multiplication wrapping
    /// round. Unlike the running noise, the same index gives the same value again, which lets the
    /// engine repeat its firings and the grains hold still for a stretch of samples.
    /// </summary>
    static float Hash(uint i)
    {
        i ^= i >> 16; i *= 0x7feb352d; i ^= i >> 15; i *= 0x846ca68b; i ^= i >> 16;
        return i / (float)uint.MaxValue;
    }

    /// <summary>
    /// Adds a sound to a buffer starting at a time in seconds. Samples that fall before the start
    /// or past the end are dropped, so the target never grows.
    /// </summary>
    static void Mix(float[] into, float[] from, float at, float gain)
    {
        int start = (int)(at * Synth.Rate);
        for (int i = 0; i < from.Length && start + i < into.Length; i++) if (start + i >= 0) into[start + i] += from[i] * gain;
    }

    // ---- vehicles -------------------------------------------------------------------------------

    /// <summary>
    /// An engine at a steady speed: a puff of exhaust at each firing, each a little unlike the last,
    /// the crank's slower beat under it and a hiss on top. The loop holds whole numbers of both
    /// beats, and its filters run once round before it is kept, so it repeats without a seam.
    /// </summary>
    static AudioClip Engine(string name, float firing, float sharp, float sub, float hiss, uint seed)
    {
        const float length = 1.2f;
        int n = (int)(length * Synth.Rate), cycles = (int)MathF.Round(length * firing);
        var s = new float[n];
        var noise = new Synth.Noise(seed);
        // The filters follow the firing rate: for the car, the body is cut at 450 Hz and the
        // breath sits round 700 Hz. They are made outside the passes so that their state carries
        // from the first into the second.
        var body = new Low(firing * 9f);
        var breath = new Band(firing * 14f, 1.2f);
        // The first pass is thrown away. It leaves the low-pass where a full turn of the loop
        // would leave it, so the kept pass starts as though the engine had been running already.
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < n; i++)
            {
                float t = i / (float)Synth.Rate;
                float c = t * firing;
                // Which firing of the loop this is. The remainder wraps an index that rounding
                // might push up to cycles, so the last firing cannot spill into one that does not
                // exist.
                int k = (int)c % cycles;
                float phase = c - MathF.Floor(c);
                // Between 0.8 and 1.2, fixed by the seed and the firing's number, so both passes
                // give each firing the same strength.
                float strength = 0.8f + 0.4f * Hash(seed * 977u + (uint)k);
                float pulse = strength * MathF.Exp(-phase * sharp);
                // The 0.12 takes off most of the pulse's constant offset: with sharp at 8, the
                // average of exp(-8 * phase) over a firing is about 0.125.
                float v = body.Run(pulse - 0.12f) * 2.2f;
                v += sub * Synth.Sine(firing * 0.5f, t);
                // Adding the pulse to the hiss's loudness makes the breath puff with each firing
                // rather than run evenly.
                v += hiss * breath.Run(noise.Next()) * (0.4f + pulse);
                if (pass == 1) s[i] = v;
            }
        }
        return new AudioClip(name, Synth.Normalize(s, 0.8f));
    }

    static AudioClip MakeSqueal()
    {
        const float length = 1.6f;
        var s = Synth.Buffer(length);
        var noise = new Synth.Noise(63);
        // With a q of 18 this band is only about 64 Hz wide, so noise through it sounds almost
        // like a note; the second band adds a rougher one an octave up.
        var a = new Band(1150f, 18f);
        var b = new Band(2300f, 10f);
        float ph = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Synth.Rate;
            float f = 1250f + 60f * MathF.Sin(MathF.Tau * 6.5f * t) + 25f * MathF.Sin(MathF.Tau * 1.3f * t);
            // The pitch wanders between 1165 and 1335 Hz, so the phase is summed step by step,
            // which keeps the wave unbroken while f changes.
            ph += f / Synth.Rate;
            float x = noise.Next();
            s[i] = a.Run(x) * 3f + b.Run(x) * 1.2f + 0.35f * MathF.Sin(MathF.Tau * ph);
        }
        // The two wobbles make 10.4 and 2.08 turns in 1.6 seconds, so the ends do not meet by
        // themselves and the loop depends on the crossfade.
        return new AudioClip("tyre squeal", Synth.LoopCrossfade(Synth.Normalize(s, 0.6f), 0.3f));
    }

    static AudioClip MakeCrash()
    {
        var s = Synth.Buffer(1.1f);
        var noise = new Synth.Noise(64);
        var crunch = new Low(1800f);
        var grit = new Band(3800f, 2f);
        (float f, float decay)[] metal = { (380f, 7f), (910f, 9f), (1370f, 12f), (2210f, 15f) };
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Synth.Rate;
            float x = noise.Next();
            float thump = Synth.Sine(35f + 40f * MathF.Exp(-t * 18f), t) * MathF.Exp(-t * 9f);
            // The crumpling goes on a moment after the blow, in bursts.
            float bursts = 0.6f + 0.4f * MathF.Sin(MathF.Tau * 23f * t);
            // One noise sample feeds both filters. The low crunch fades at half the rate of the
            // grit, so the crash opens bright and ends dull.
            float v = thump * 1.4f + crunch.Run(x) * MathF.Exp(-t * 7f) * bursts * 1.6f + grit.Run(x) * MathF.Exp(-t * 14f) * 0.8f;
            // The partials are not multiples of one base, which makes them sound like sheet metal
            // rather than a note; the higher ones die sooner.
            foreach (var (f, d) in metal) v += 0.18f * Synth.Sine(f, t) * MathF.Exp(-t * d);
            s[i] = v;
        }
        return new AudioClip("crash", Synth.Normalize(s, 0.9f));
    }

    static AudioClip MakeHorn()
    {
        const float length = 0.55f;
        var s = Synth.Buffer(length);
        var tone = new Low(2400f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Synth.Rate;
            float env = Synth.Envelope(t, length, 0.012f, 0.06f);
            // Two tones a third apart, square-ish like a horn's reed, softened.
            float v = MathF.Sign(Synth.Sine(415f, t)) + 0.8f * MathF.Sign(Synth.Sine(523f, t));
            // The two square waves sum to as much as 1.8 either way, and the low-pass rounds their
            // edges. Normalize brings the level back afterwards.
            s[i] = env * tone.Run(v);
        }
        return new AudioClip("horn", Synth.Normalize(s, 0.7f));
    }

    // ---- people ---------------------------------------------------------------------------------

    /// <summary>Four takes of a step: a heel's knock and the scuff of the sole, a band of noise above it.</summary>
    static AudioClip[] Steps(string name, float band, float knock, float length, float scuff, uint seed)
    {
        var takes = new AudioClip[4];
        for (int k = 0; k < takes.Length; k++)
        {
            var s = Synth.Buffer(length);
            var noise = new Synth.Noise(seed + (uint)k);
            // Each take shifts the band and the knock a little so that steps in a row differ: for
            // pavement the band runs from 2340 to 2886 Hz and the knock from 115 to 137.5 Hz.
            var f = new Band(band * (0.9f + 0.07f * k), 1.4f);
            float kf = knock * (0.92f + 0.06f * k);
            for (int i = 0; i < s.Length; i++)
            {
                float t = i / (float)Synth.Rate;
                float heel = Synth.Sine(kf, t) * MathF.Exp(-t * 60f);
                // The scuff rises from zero over 8 ms, holds until 12 ms and then decays, so the
                // heel's knock is heard first and the noise starts without a click.
                float sole = f.Run(noise.Next()) * MathF.Exp(-MathF.Max(0, t - 0.012f) * 38f) * (t > 0.008f ? 1f : t / 0.008f);
                s[i] = heel * 0.9f + sole * scuff * 2.2f;
            }
            takes[k] = new AudioClip($"{name} {k + 1}", Synth.Normalize(s, 0.7f));
        }
        return takes;
    }

    static AudioClip[] MakeGravel()
    {
        var takes = new AudioClip[4];
        for (int k = 0; k < takes.Length; k++)
        {
            const float length = 0.2f;
            var s = Synth.Buffer(length);
            var noise = new Synth.Noise(90u + (uint)k);
            var f = new Band(2100f + 200f * k, 0.9f);
            for (int i = 0; i < s.Length; i++)
            {
                float t = i / (float)Synth.Rate;
                // Stones shifting under the foot: the noise comes in little grains.
                float grains = Hash((uint)(i / 180) * 31u + (uint)k * 7919u) > 0.45f ? 1f : 0.2f;
                // Since i / 180 is a whole-number division, a grain keeps its loudness for 180
                // samples; the k term gives each take its own pattern of grains.
                s[i] = f.Run(noise.Next()) * grains * MathF.Exp(-t * 16f) * 2.5f + Synth.Sine(95f, t) * MathF.Exp(-t * 50f) * 0.5f;
            }
            takes[k] = new AudioClip($"gravel step {k + 1}", Synth.Normalize(s, 0.7f));
        }
        return takes;
    }

    static AudioClip MakeLanding()
    {
        var s = Synth.Buffer(0.3f);
        var noise = new Synth.Noise(95);
        var f = new Band(1200f, 1.1f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Synth.Rate;
            s[i] = Synth.Sine(70f + 30f * MathF.Exp(-t * 30f), t) * MathF.Exp(-t * 22f) * 1.2f + f.Run(noise.Next()) * MathF.Exp(-t * 20f) * 1.8f;
        }
        return new AudioClip("landing", Synth.Normalize(s, 0.8f));
    }

    /// <summary>
    /// A voice: pulses of the vocal folds at a pitch that falls, shaped by the mouth's resonances
    /// (the formants of a vowel), with breath in it.
    /// </summary>
    static float[] Voice(float length, float f0From, float f0To, (float f, float q, float g)[] formants, float breath, float attack, uint seed)
    {
        // The samples are returned at whatever level the formants add up to, so callers must
        // normalize them.
        var s = Synth.Buffer(length);
        var noise = new Synth.Noise(seed);
        var bands = new Band[formants.Length];
        for (int j = 0; j < bands.Length; j++) bands[j] = new Band(formants[j].f, formants[j].q);
        float ph = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Synth.Rate, k = t / length;
            // The pitch falls fast and then levels off, as k * (2 - k) is already 0.75 halfway
            // through. The death cry, going from 175 to 82 Hz, is near 105 Hz by then.
            float f0 = f0From + (f0To - f0From) * k * (2 - k);
            ph += f0 / Synth.Rate;
            // One subtraction is enough, because a step of f0 / Rate is far below 1.
            if (ph >= 1) ph -= 1;
            // The folds are open for the first 40% of each cycle, a half sine peaking at 1.5, and
            // closed at -0.5 for the rest. Those values average close to zero, so little constant
            // offset reaches the filters.
            float glottis = (ph < 0.4f ? MathF.Sin(MathF.PI * ph / 0.4f) : 0f) * 2f - 0.5f;
            float src = glottis + breath * noise.Next();
            float v = 0;
            // The resonances work side by side on the same source. Indexing the array runs each
            // filter in place; a foreach variable would be a copy and lose its state.
            for (int j = 0; j < bands.Length; j++) v += bands[j].Run(src) * formants[j].g;
            s[i] = v * Synth.Envelope(t, length, attack, length * 0.55f);
        }
        return s;
    }

    static AudioClip[] MakeGrunts()
    {
        // "Uh", "eh" and "oh", short and pushed out.
        (float, float, float)[][] vowels =
        {
            new[] { (640f, 6f, 1.0f), (1150f, 7f, 0.6f), (2450f, 9f, 0.25f) },
            new[] { (530f, 6f, 1.0f), (1750f, 8f, 0.55f), (2500f, 9f, 0.25f) },
            new[] { (520f, 6f, 1.0f), (860f, 7f, 0.7f), (2400f, 9f, 0.2f) },
        };
        var takes = new AudioClip[vowels.Length];
        // Later grunts are longer and start lower, 0.26 s from 135 Hz up to 0.32 s from 119 Hz,
        // and they all fall to 98 Hz. The number of takes follows the vowel table, but a longer
        // table also stretches this pattern.
        for (int k = 0; k < takes.Length; k++)
            takes[k] = new AudioClip($"grunt {k + 1}", Synth.Normalize(Voice(0.26f + 0.03f * k, 135f - 8f * k, 98f, vowels[k], 0.35f, 0.012f, 100u + (uint)k), 0.8f));
        return takes;
    }

    static AudioClip MakeDeathCry() =>
        new("death cry", Synth.Normalize(Voice(0.95f, 175f, 82f, new[] { (760f, 5f, 1.0f), (1220f, 6f, 0.6f), (2600f, 8f, 0.3f) }, 0.5f, 0.03f, 110), 0.8f));

    // ---- blows and bullets ------------------------------------------------------------------------

    static AudioClip MakeCut()
    {
        var s = Synth.Buffer(0.28f);
        var noise = new Synth.Noise(120);
        var hiss = new Band(4200f, 2.5f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Synth.Rate;
            // The hiss slides from 4200 Hz to about 2520 Hz by the end of the clip. The cap at 0.3
            // s keeps the frequency at 2400 Hz or more even if the clip is made longer.
            hiss.Set(4200f - 6000f * MathF.Min(t, 0.3f), 2.5f);
            float slice = hiss.Run(noise.Next()) * MathF.Exp(-t * 18f) * 2f;
            float thud = Synth.Sine(90f + 50f * MathF.Exp(-t * 40f), t) * MathF.Exp(-t * 26f);
            s[i] = slice + thud;
        }
        return new AudioClip("cut", Synth.Normalize(s, 0.8f));
    }

    static AudioClip MakeSwing()
    {
        const float length = 0.22f;
        var s = Synth.Buffer(length);
        var noise = new Synth.Noise(121);
        var f = new Band(700f, 1.5f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Synth.Rate, k = t / length;
            f.Set(900f - 450f * k, 1.5f);
            // The half sine is zero at both ends, so the swing needs no separate fade in or out.
            s[i] = f.Run(noise.Next()) * MathF.Sin(MathF.PI * k);
        }
        return new AudioClip("swing", Synth.Normalize(s, 0.5f));
    }

    static AudioClip MakeBulletBody()
    {
        var s = Synth.Buffer(0.18f);
        var noise = new Synth.Noise(130);
        var slap = new Low(900f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Synth.Rate;
            // A low thud sliding down towards 68 Hz under noise cut at 900 Hz; with the highs gone
            // it sounds soft, unlike the wall and the car.
            s[i] = Synth.Sine(68f + 40f * MathF.Exp(-t * 50f), t) * MathF.Exp(-t * 30f) * 1.3f + slap.Run(noise.Next()) * MathF.Exp(-t * 45f) * 2.5f;
        }
        return new AudioClip("bullet on body", Synth.Normalize(s, 0.8f));
    }

    static AudioClip MakeBulletWall()
    {
        var s = Synth.Buffer(0.35f);
        var noise = new Synth.Noise(131);
        var grit = new Band(3200f, 1.6f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Synth.Rate;
            float x = noise.Next();
            // Raw noise that is down to about 2% after 10 ms: the hit itself, before the filtered
            // chips take over.
            float crack = x * MathF.Exp(-t * 400f);
            // Every 300 samples the hash picks full or 0.35 loudness, which breaks the tail into
            // separate bits of debris.
            float chips = grit.Run(x) * MathF.Exp(-t * 11f) * (Hash((uint)(i / 300) + 7u) > 0.5f ? 1f : 0.35f);
            s[i] = crack * 1.5f + chips * 2f;
        }
        return new AudioClip("bullet on wall", Synth.Normalize(s, 0.75f));
    }

    static AudioClip MakeBulletCar()
    {
        var s = Synth.Buffer(0.6f);
        var noise = new Synth.Noise(132);
        (float f, float d)[] ring = { (1830f, 9f), (2660f, 12f), (4120f, 16f), (960f, 7f) };
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Synth.Rate;
            float v = noise.Next() * MathF.Exp(-t * 300f) * 1.2f;
            // The lowest partial, 960 Hz, rings longest and is at about 1.5% when the clip ends at
            // 0.6 s, so a shorter buffer would cut the ring off audibly.
            foreach (var (f, d) in ring) v += 0.3f * Synth.Sine(f, t) * MathF.Exp(-t * d);
            s[i] = v;
        }
        return new AudioClip("bullet on car", Synth.Normalize(s, 0.7f));
    }

    static AudioClip MakeBulletGround()
    {
        var s = Synth.Buffer(0.22f);
        var noise = new Synth.Noise(133);
        var dirt = new Low(1400f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Synth.Rate;
            s[i] = dirt.Run(noise.Next()) * MathF.Exp(-t * 24f) * 3f + Synth.Sine(60f, t) * MathF.Exp(-t * 35f) * 0.6f;
        }
        return new AudioClip("bullet on ground", Synth.Normalize(s, 0.7f));
    }

    // ---- the city around ------------------------------------------------------------------------

    const float BedLength = 8f;

    /// <summary>Far traffic: a low rumble that swells and ebbs as cars pass a street away, and a hiss of tyres.</summary>
    static float[] Traffic(uint seed, float level)
    {
        var s = Synth.Buffer(BedLength);
        var noise = new Synth.Noise(seed);
        var rumble = new Low(140f);
        var tyres = new Band(850f, 0.8f);
        // As with the engine, the first pass only settles the filters, so the kept one does not
        // begin with them rising from silence.
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < s.Length; i++)
            {
                float t = i / (float)Synth.Rate;
                float x = noise.Next();
                // Swells at whole numbers of cycles in the loop, so it repeats without a seam.
                float swell = 0.6f + 0.25f * MathF.Sin(MathF.Tau * t / 8f) + 0.15f * MathF.Sin(MathF.Tau * t * 3f / 8f + 1f);
                // The tyres are multiplied by the swell twice, so they fade more than the rumble
                // as traffic ebbs: at a swell of 0.5 the rumble is at half and the hiss at a
                // quarter.
                float v = (rumble.Run(x) * 6f + tyres.Run(x) * 0.35f * swell) * swell * level;
                if (pass == 1) s[i] = v;
            }
        return s;
    }

    static AudioClip MakeStreets()
    {
        // The level matters only against what is added later, since the whole bed is normalized at
        // the end; the horn must therefore be mixed in before that.
        var s = Traffic(140, 1f);
        // A horn a few streets away, once a loop.
        var far = Synth.Buffer(0.4f);
        var h = new Low(900f);
        for (int i = 0; i < far.Length; i++)
        {
            float t = i / (float)Synth.Rate;
            far[i] = h.Run(MathF.Sign(Synth.Sine(392f, t)) + MathF.Sign(Synth.Sine(494f, t))) * Synth.Envelope(t, 0.4f, 0.02f, 0.1f);
        }
        // The horn lasts from 5.1 to 5.5 s, well away from both ends of the bed and so from the
        // crossfade. Things added to the other beds keep clear of the ends too.
        Mix(s, far, 5.1f, 0.02f);
        return new AudioClip("streets", Synth.LoopCrossfade(Synth.Normalize(s, 0.5f), 0.4f));
    }

    static AudioClip MakePlaza()
    {
        var s = Traffic(141, 0.55f);
        var noise = new Synth.Noise(142);
        var water = new Band(2600f, 0.7f);
        for (int i = 0; i < s.Length; i++) s[i] += water.Run(noise.Next()) * 0.05f;
        // Birds: quick rising and falling chirps here and there.
        (float at, float f, int n)[] birds = { (0.7f, 3800f, 3), (2.9f, 4400f, 2), (4.6f, 3300f, 4), (6.8f, 4100f, 2) };
        foreach (var (at, f, count) in birds)
            for (int c = 0; c < count; c++)
            {
                // A chirp lasts 0.07 s and the next starts 0.11 s after it began, leaving a gap of
                // 0.04 s within each bird's group.
                var chirp = Synth.Buffer(0.07f);
                for (int i = 0; i < chirp.Length; i++)
                {
                    float t = i / (float)Synth.Rate, k = t / 0.07f;
                    chirp[i] = Synth.Sine(f * (1f + 0.25f * MathF.Sin(MathF.PI * k)), t) * MathF.Sin(MathF.PI * k);
                }
                Mix(s, chirp, at + c * 0.11f, 0.05f);
            }
        return new AudioClip("plaza", Synth.LoopCrossfade(Synth.Normalize(s, 0.45f), 0.4f));
    }

    static AudioClip MakeYards()
    {
        var s = Synth.Buffer(BedLength);
        var noise = new Synth.Noise(143);
        var wind = new Band(420f, 0.9f);
        var gust = new Band(1300f, 1.4f);
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < s.Length; i++)
            {
                float t = i / (float)Synth.Rate;
                float x = noise.Next();
                // Two and five turns in 8 seconds, so the wind ends at the loudness it began with.
                // The 8 is BedLength written out, and a change to one needs the same change to the
                // other.
                float swell = 0.55f + 0.3f * MathF.Sin(MathF.Tau * t * 2f / 8f) + 0.15f * MathF.Sin(MathF.Tau * t * 5f / 8f + 2f);
                // Squaring the swell holds the higher gust back until the wind is strong, so its
                // whistle comes and goes more than the low wind does.
                float v = wind.Run(x) * 1.6f * swell + gust.Run(x) * 0.5f * swell * swell;
                if (pass == 1) s[i] = v;
            }
        // A sheet of corrugated iron creaking on its nails, and a far clank.
        var creak = Synth.Buffer(0.9f);
        for (int i = 0; i < creak.Length; i++)
        {
            float t = i / (float)Synth.Rate;
            creak[i] = Synth.Sine(190f - 45f * t + 6f * MathF.Sin(MathF.Tau * 11f * t), t) * Synth.Envelope(t, 0.9f, 0.2f, 0.4f);
        }
        Mix(s, creak, 2.3f, 0.12f);
        var clank = Synth.Buffer(0.6f);
        for (int i = 0; i < clank.Length; i++)
        {
            float t = i / (float)Synth.Rate;
            clank[i] = (Synth.Sine(620f, t) + 0.6f * Synth.Sine(1490f, t) + 0.3f * Synth.Sine(2330f, t)) * MathF.Exp(-t * 9f);
        }
        Mix(s, clank, 6.2f, 0.08f);
        return new AudioClip("yards", Synth.LoopCrossfade(Synth.Normalize(s, 0.45f), 0.4f));
    }

    // ---- the level music ------------------------------------------------------------------------

    static float Note(int semitonesFromA4) => 440f * MathF.Pow(2f, semitonesFromA4 / 12f);

    static (AudioClip, AudioClip) MakeMusic()
    {
        // D minor: Dm – Bb – F – C, two bars each at 120 beats a minute: 16 seconds a loop.
        const float beat = 0.5f, length = 16f;
        int[][] chords = { new[] { -7, -3, 0 }, new[] { -11, -7, -4 }, new[] { -16, -12, -9 }, new[] { -9, -5, -2 } };
        // Semitones from A4, as Note expects: -31 is about 73.4 Hz. Entries here pair by index
        // with the chords above, so both lists must keep the same order and length.
        int[] roots = { -31, -35, -28, -33 };
        var calm = Synth.Buffer(length);
        // Same length as the calm buffer; the loop below runs to calm.Length and writes both.
        var fight = Synth.Buffer(length);
        var noise = new Synth.Noise(150);
        var snareBand = new Band(1800f, 0.8f);
        var hat = new Band(8000f, 1.2f);
        var bassTone = new Low(420f);
        for (int i = 0; i < calm.Length; i++)
        {
            float t = i / (float)Synth.Rate;
            int chord = (int)(t / 4f) % 4;
            // Seconds since this chord began: at t = 9.5 the chord is number 2 and inChord is 1.5.
            // The pad and sub envelopes run on it, so each chord fades out before the next one's
            // notes come in.
            float inChord = t - chord * 4f;
            float padEnv = Synth.Envelope(inChord, 4f, 0.8f, 1.2f);
            float pad = 0;
            foreach (var n in chords[chord])
            {
                float f = Note(n);
                // The second tone is slightly sharp of the octave, so it drifts against the first
                // and the pad moves slowly instead of standing still.
                pad += Synth.Sine(f, t) + 0.3f * Synth.Sine(f * 2.003f, t) + 0.15f * Synth.Sine(f * 0.5f, t);
            }
            float sub = Synth.Sine(Note(roots[chord]), t) * Synth.Envelope(inChord, 4f, 0.3f, 1f);
            // A slow bell on the first beat of each bar.
            float bar = t % 2f;
            float bell = Synth.Sine(Note(chords[chord][2] + 12), t) * MathF.Exp(-bar * 3f) * 0.25f;
            calm[i] = padEnv * pad * 0.22f + sub * 0.5f + bell;

            float inBeat = t % beat, inHalf = t % (beat / 2);
            int beatNo = (int)(t / beat);
            float x = noise.Next();
            // The sine is given inBeat rather than t, so its phase starts from zero on each beat
            // and every kick is alike and free of a click.
            float kick = Synth.Sine(45f + 70f * MathF.Exp(-inBeat * 35f), inBeat) * MathF.Exp(-inBeat * 9f);
            // The snare falls on odd beats, the second and fourth of each bar. On the others the
            // filter is fed zeros so that its ringing dies away; left idle, it would bring stale
            // state into the next hit.
            float snare = beatNo % 2 == 1 ? snareBand.Run(x) * MathF.Exp(-inBeat * 16f) * 2.2f + Synth.Sine(190f, inBeat) * MathF.Exp(-inBeat * 25f) * 0.4f : snareBand.Run(0);
            float hats = hat.Run(x) * MathF.Exp(-inHalf * 60f) * 0.6f;
            // The bass pulses in eighths on the chord's root, an octave jump on the last of each bar.
            int eighth = (int)(t / (beat / 2)) % 8;
            // Adding 12 semitones doubles the frequency. Eight steps of 0.25 s make one 2 second
            // bar, so the jump comes on step 7.
            float bf = Note(roots[chord] + (eighth == 7 ? 12 : 0));
            float saw = 2f * ((t * bf) % 1f) - 1f;
            // The low-pass takes the buzz off the sawtooth, and the decay restarts every 0.25 s to
            // give the pulse.
            float bass = bassTone.Run(saw) * MathF.Exp(-inHalf * 6f);
            fight[i] = kick * 0.9f + snare * 0.45f + hats * 0.35f + bass * 0.7f;
        }
        // The layers are normalized separately, so the fight layer's level does not depend on how
        // loud the calm one came out.
        return (new AudioClip("level music", Synth.Normalize(calm, 0.6f)), new AudioClip("fight music", Synth.Normalize(fight, 0.7f)));
    }
}
