// Rendering with Raylib: the world renderer (this file), cameras (Camera), meshes and the builder that
// makes them (Mesh), materials, mesh visuals, contact shadows, render textures and scene lighting
// (Visuals), skinned visuals (SkinnedVisual), the effects pass (EffectsPass), the streaks and bars
// other systems feed it (WorldPrimitives) and the one cache of GPU textures (TextureCache).
using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RMesh = Raylib_cs.Mesh;
using RMaterial = Raylib_cs.Material;

namespace SmallCity.Platform;

/// <summary>
/// Draws the world of the loaded scene with Raylib: every camera (those with a render target first,
/// then the screen cameras in depth order), each as sky, solid meshes front to back (culled to the
/// camera's view and layers), contact shadows, then transparent meshes back to front.
///
/// The world's axes are left-handed (see <see cref="Transform"/>) and OpenGL's are right-handed, so
/// the view mirrors X: world +X shows on the right, and faces that wind counter-clockwise on screen
/// are front faces, as <see cref="MeshBuilder"/> makes them. Lighting happens in world space.
/// </summary>
public static partial class WorldRenderer
{
    // Light and fog are worked out per vertex: the city's faces are flat, so per-pixel light would
    // give the same result at several times the cost on a software rasterizer. Only the texture
    // and the ground shadow are looked up per pixel.
    const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec2 vertexTexCoord2;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        uniform float fogDensity;
        uniform vec3 cameraPos;
        uniform float glow;
        uniform int lit;
        uniform int fogOn;
        uniform int twoSided;
        uniform float atlasTiles;
        // Copies of one mesh drawn in one call: each copy's own matrix, read once a copy.
        uniform int instanced;
        in mat4 instanceTransform;
        out vec3 fragPos;
        out vec2 fragUv;
        flat out vec2 fragCell;
        out float fragAlpha;
        out vec3 fragLight;
        out vec3 fragSunlit;
        out float fragFog;
        void main()
        {
            vec3 position = vertexPosition, normal = vertexNormal;
            mat4 model = instanced == 1 ? instanceTransform : matModel;
            vec4 world = model * vec4(position, 1.0);
            fragPos = world.xyz;
            fragUv = vertexTexCoord;
            // A face's atlas cell is the same at its every corner: worked out here, not per pixel.
            float tile = floor(vertexTexCoord2.x + 0.5);
            fragCell = vec2(mod(tile, atlasTiles), floor(tile / atlasTiles));
            // The vertex colour and the light it gets go to the pixels as two sums: the light that
            // reaches a pixel anyway, and what the ground shadow can take away. Fewer values to
            // carry across each triangle is less work for a software rasterizer.
            vec3 ambient, direct;
            if (lit == 1)
            {
                // A copy is turned and scaled alike on every axis: its own matrix turns its normals.
                vec3 n = normalize(((instanced == 1 ? model : matNormal) * vec4(normal, 0.0)).xyz);
                float ndl = dot(n, -sunDir);
                if (twoSided == 1) ndl = abs(ndl);
                ambient = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5) * (1.0 - glow) + vec3(glow);
                direct = sunColor * max(ndl, 0.0) * (1.0 - glow);
            }
            else { ambient = vec3(1.0); direct = vec3(0.0); }
            fragLight = vertexColor.rgb * ambient * 0.82;
            fragSunlit = vertexColor.rgb * (ambient * 0.18 + direct);
            fragAlpha = vertexColor.a;
            float d = length(fragPos - cameraPos) * fogDensity;
            fragFog = fogOn == 1 ? 1.0 - exp(-d * d) : 0.0;
            // For copies the view's matrix alone: their own comes in with each copy.
            gl_Position = instanced == 1 ? mvp * world : mvp * vec4(position, 1.0);
        }
        """;

    const string LitFragment = """
        #version 330
        in vec3 fragPos;
        in vec2 fragUv;
        flat in vec2 fragCell;
        in float fragAlpha;
        in vec3 fragLight;
        in vec3 fragSunlit;
        in float fragFog;
        uniform sampler2D texture0;
        uniform sampler2D shadowMap;
        uniform vec4 colDiffuse;
        uniform vec4 shadowRect;
        uniform float shadowStrength;
        uniform vec3 fogColor;
        uniform float atlasTiles;
        uniform float texSize;
        uniform int shadowOn;
        uniform float brightness;
        out vec4 finalColor;
        void main()
        {
            vec4 tex;
            if (atlasTiles > 0.5)
            {
                // Repeat inside one tile of the atlas; mip level chosen by hand so neighbours never bleed in.
                vec2 cell = fragCell;
                float tileTexels = texSize / atlasTiles;
                vec2 g = fragUv * tileTexels;
                vec2 dx = dFdx(g), dy = dFdy(g);
                float lod = clamp(floor(0.5 * log2(max(max(dot(dx, dx), dot(dy, dy)), 1e-8))), 0.0, 5.0);
                float pad = 0.5 * exp2(lod) / tileTexels;
                vec2 inTile = clamp(fract(fragUv), vec2(pad), vec2(1.0 - pad));
                tex = textureLod(texture0, (cell + inTile) / atlasTiles, lod);
            }
            else tex = texture(texture0, fragUv);
            vec4 base = tex * colDiffuse;
            float shade = 1.0;
            if (shadowOn == 1 && fragPos.y < 3.5)
            {
                vec2 suv = (fragPos.xz - shadowRect.xy) / shadowRect.zw;
                float s = texture(shadowMap, suv).r;
                shade = 1.0 - shadowStrength * s * clamp(1.0 - fragPos.y / 3.5, 0.0, 1.0);
            }
            vec3 color = base.rgb * (fragLight + fragSunlit * shade);
            finalColor = vec4(mix(color, fogColor, fragFog) * brightness, base.a * fragAlpha);
        }
        """;

    const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        out vec3 dir;
        void main()
        {
            dir = vertexPosition;
            // On the far plane: drawn last, the sky fills only what nothing else covered.
            vec4 p = mvp * vec4(vertexPosition, 1.0);
            gl_Position = p.xyww;
        }
        """;

    const string SkyFragment = """
        #version 330
        in vec3 dir;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 fogColor;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform float brightness;
        out vec4 finalColor;
        float hash(vec2 p) { return fract(sin(dot(p, vec2(127.1, 311.7))) * 43758.5453); }
        float noise(vec2 p)
        {
            vec2 i = floor(p), f = fract(p);
            f = f * f * (3.0 - 2.0 * f);
            return mix(mix(hash(i), hash(i + vec2(1, 0)), f.x), mix(hash(i + vec2(0, 1)), hash(i + vec2(1, 1)), f.x), f.y);
        }
        void main()
        {
            vec3 d = normalize(dir);
            float t = d.y;
            vec3 c = t > 0.0 ? mix(skyHorizon, skyTop, pow(t, 0.5)) : mix(skyHorizon, fogColor * 0.92, clamp(-t * 5.0, 0.0, 1.0));
            if (t > 0.02)
            {
                // Soft clouds on a far plane above the city.
                vec2 p = d.xz / (t + 0.12) * 1.6;
                float n = noise(p) * 0.6 + noise(p * 2.3 + 7.0) * 0.3 + noise(p * 5.1 + 3.0) * 0.1;
                float cloud = smoothstep(0.5, 0.78, n) * smoothstep(0.02, 0.25, t);
                c = mix(c, vec3(1.0, 0.99, 0.97), cloud * 0.75);
            }
            float sd = max(dot(d, -sunDir), 0.0);
            c += sunColor * (pow(sd, 800.0) * 2.0 + pow(sd, 10.0) * 0.18);
            finalColor = vec4(c * brightness, 1.0);
        }
        """;

    const string RoundFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec2 d = fragTexCoord - vec2(0.5);
            float r = length(d) * 2.0;
            if (r > 1.0) discard;
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            c.a *= smoothstep(1.0, 0.96, r);
            finalColor = c;
        }
        """;

    static bool loaded;
    static Shader lit, sky, round;
    /// <summary>Where a program built on the lit shader keeps the scene's and the material's uniforms.</summary>
    struct LitLocations
    {
        public int ShadowRect, ShadowStrength, SunDir, SunColor, SkyAmbient, GroundAmbient, FogColor, FogDensity,
            CameraPos, AtlasTiles, TexSize, Glow, Lit, FogOn, ShadowOn, TwoSided, Brightness;

        public static LitLocations Of(Shader s) => new()
        {
            ShadowRect = Raylib.GetShaderLocation(s, "shadowRect"), ShadowStrength = Raylib.GetShaderLocation(s, "shadowStrength"),
            SunDir = Raylib.GetShaderLocation(s, "sunDir"), SunColor = Raylib.GetShaderLocation(s, "sunColor"),
            SkyAmbient = Raylib.GetShaderLocation(s, "skyAmbient"), GroundAmbient = Raylib.GetShaderLocation(s, "groundAmbient"),
            FogColor = Raylib.GetShaderLocation(s, "fogColor"), FogDensity = Raylib.GetShaderLocation(s, "fogDensity"),
            CameraPos = Raylib.GetShaderLocation(s, "cameraPos"), AtlasTiles = Raylib.GetShaderLocation(s, "atlasTiles"),
            TexSize = Raylib.GetShaderLocation(s, "texSize"), Glow = Raylib.GetShaderLocation(s, "glow"),
            Lit = Raylib.GetShaderLocation(s, "lit"), FogOn = Raylib.GetShaderLocation(s, "fogOn"),
            ShadowOn = Raylib.GetShaderLocation(s, "shadowOn"), TwoSided = Raylib.GetShaderLocation(s, "twoSided"),
            Brightness = Raylib.GetShaderLocation(s, "brightness"),
        };
    }
    static LitLocations litLoc;
    static int locSkyTop, locSkyHorizon, locSkyFog, locSkySun, locSkySunColor, locSkyBrightness;
    static RMesh skyMesh;
    static readonly Dictionary<Mesh, RMesh> meshes = new(ReferenceEqualityComparer.Instance);
    static readonly Dictionary<Material, RMaterial> materials = new(ReferenceEqualityComparer.Instance);
    static readonly Dictionary<RenderTexture, RenderTexture2D> targets = new(ReferenceEqualityComparer.Instance);
    static readonly List<Camera> cameras = new();
    static readonly List<(MeshVisual v, float key)> solid = new(), clear = new();
    static readonly HashSet<MeshVisual> farOnes = new(ReferenceEqualityComparer.Instance);
    const int Quads = 0x0007;
    static Sprite? shadowSprite, whiteSprite;
    internal static Texture2D currentShadowTexture;

    /// <summary>True once a window draws the world; without it (headless) nothing counts as unseen.</summary>
    public static bool Drawing { get; private set; }

    /// <summary>What the last frame drew, for the frame-rate overlay and the benchmark.</summary>
    public static int DrawCalls { get; private set; }
    public static int VerticesDrawn { get; private set; }

    internal static void Load()
    {
        if (loaded) return;
        loaded = true;
        lit = LoadLit(LitVertex, out litLoc);
        LoadInstancing();
        LoadSkinned();

        sky = Raylib.LoadShaderFromMemory(SkyVertex, SkyFragment);
        locSkyTop = Raylib.GetShaderLocation(sky, "skyTop");
        locSkyHorizon = Raylib.GetShaderLocation(sky, "skyHorizon");
        locSkyFog = Raylib.GetShaderLocation(sky, "fogColor");
        locSkySun = Raylib.GetShaderLocation(sky, "sunDir");
        locSkySunColor = Raylib.GetShaderLocation(sky, "sunColor");
        locSkyBrightness = Raylib.GetShaderLocation(sky, "brightness");
        skyMesh = Raylib.GenMeshSphere(1f, 16, 24);

        round = Raylib.LoadShaderFromMemory(null, RoundFragment);

        whiteSprite = new Sprite("white", 4, 4);
        whiteSprite.Fill(Color.White);
        shadowSprite = new Sprite("contact shadow", 64, 64);
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                float dx = (x + 0.5f) / 32f - 1f, dy = (y + 0.5f) / 32f - 1f;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float a = Math.Clamp(1f - d, 0f, 1f);
                a = a * a * (3 - 2 * a);
                shadowSprite.Pixels[(y * 64 + x) * 4 + 3] = (byte)(a * 255);
            }
    }

    /// <summary>Frees every GPU resource; the next frame uploads again what it needs.</summary>
    public static void Unload()
    {
        TextureCache.Unload();
        if (!loaded) return;
        foreach (var m in meshes.Values) Raylib.UnloadMesh(m);
        meshes.Clear();
        versions.Clear();
        foreach (var m in materials.Values) unsafe { Raylib.MemFree(m.Maps); }
        materials.Clear();
        foreach (var t in targets.Values) Raylib.UnloadRenderTexture(t);
        targets.Clear();
        if (scaled.Id != 0) { Raylib.UnloadRenderTexture(scaled); scaled = default; }
        Raylib.UnloadMesh(skyMesh);
        Raylib.UnloadShader(lit);
        UnloadSkinned();
        Raylib.UnloadShader(sky);
        Raylib.UnloadShader(round);
        WorldPanels.Unload();
        ForgetStillParts();
        ForgetAhead();
        ForgetWarmUp();
        loaded = false;
    }

    /// <summary>Forgets meshes of the previous scene so their GPU copies do not pile up.</summary>
    public static void SceneReplaced()
    {
        if (!loaded) return;
        var keep = new HashSet<Mesh>(ReferenceEqualityComparer.Instance);
        foreach (var v in MeshVisual.all)
        {
            if (v.Mesh != null) keep.Add(v.Mesh);
            if (v.FarMesh != null) keep.Add(v.FarMesh);
        }
        farOnes.Clear();
        ForgetStillParts();
        keep.UnionWith(pinned);
        foreach (var m in meshes.Keys.ToArray())
            if (!keep.Contains(m)) { Raylib.UnloadMesh(meshes[m]); meshes.Remove(m); versions.Remove(m); }
    }

    /// <summary>Meshes uploaded so far, for the benchmark's account of a first frame.</summary>
    internal static int MeshesUploaded;

    internal static RMesh Gpu(Mesh m)
    {
        if (meshes.TryGetValue(m, out var r)) return r;
        r = new RMesh(m.VertexCount, m.TriangleCount);
        r.AllocVertices(); r.AllocNormals(); r.AllocColors(); r.AllocTexCoords(); r.AllocTexCoords2(); r.AllocIndices();
        m.Positions.AsSpan().CopyTo(r.VerticesAs<Vector3>());
        m.Normals.AsSpan().CopyTo(r.NormalsAs<Vector3>());
        m.Uvs.AsSpan().CopyTo(r.TexCoordsAs<Vector2>());
        var t2 = r.TexCoords2As<Vector2>();
        for (int i = 0; i < m.VertexCount; i++) t2[i] = new Vector2(m.Tiles[i], 0);
        var cols = r.ColorsAs<RColor>();
        for (int i = 0; i < m.VertexCount; i++) { var c = m.Colors[i]; cols[i] = new RColor(c.R, c.G, c.B, c.A); }
        m.Indices.AsSpan().CopyTo(r.IndicesAs<ushort>());
        if (m.Binds != null)
        {
            r.AllocTangents();
            var bt = r.TangentsAs<Vector4>();
            for (int i = 0; i < m.VertexCount; i++) { var b = m.Binds[i]; bt[i] = new Vector4(b.A, b.B, b.W, 0); }
        }
        Raylib.UploadMesh(ref r, m.Dynamic);
        MeshesUploaded++;
        meshes[m] = r;
        versions[m] = m.Version;
        return r;
    }

    static readonly Dictionary<Mesh, int> versions = new(ReferenceEqualityComparer.Instance);

    /// <summary>Sends a dynamic mesh's new positions and normals (buffers 0 and 2 of a Raylib mesh).</summary>
    static void Refresh(Mesh m, RMesh r)
    {
        if (!m.Dynamic || versions.TryGetValue(m, out var v) && v == m.Version) return;
        versions[m] = m.Version;
        Raylib.UpdateMeshBuffer(r, 0, (ReadOnlySpan<Vector3>)m.Positions, 0);
        Raylib.UpdateMeshBuffer(r, 2, (ReadOnlySpan<Vector3>)m.Normals, 0);
    }

    internal static unsafe RMaterial Gpu(Material m)
    {
        if (materials.TryGetValue(m, out var r)) return r;
        r = new RMaterial { Shader = lit };
        r.Maps = (MaterialMap*)Raylib.MemAlloc((uint)(sizeof(MaterialMap) * 12));
        for (int i = 0; i < 12; i++) r.Maps[i] = default;
        r.Maps[0].Texture = TextureCache.Of(m.Texture ?? whiteSprite!);
        r.Maps[0].Color = new RColor(m.Tint.R, m.Tint.G, m.Tint.B, m.Tint.A);
        materials[m] = r;
        return r;
    }

    static Vector3 Rgb(Color c) => new(c.R / 255f, c.G / 255f, c.B / 255f);

    /// <summary>A program of the lit fragment shader and <paramref name="vertex"/>, with its textures on their units.</summary>
    static Shader LoadLit(string vertex, out LitLocations at)
    {
        var s = Raylib.LoadShaderFromMemory(vertex, LitFragment);
        unsafe { s.Locs[(int)ShaderLocationIndex.MapSpecular] = Raylib.GetShaderLocation(s, "shadowMap"); }
        at = LitLocations.Of(s);
        // The picture on unit 0, the ground shadow on unit 1, for good: runs of draws only bind the textures.
        unsafe
        {
            Raylib.SetShaderValue(s, s.Locs[(int)ShaderLocationIndex.MapAlbedo], 0, ShaderUniformDataType.Sampler2D);
            Raylib.SetShaderValue(s, s.Locs[(int)ShaderLocationIndex.MapSpecular], 1, ShaderUniformDataType.Sampler2D);
        }
        return s;
    }

    internal static readonly SceneLighting defaults = new();

    /// <summary>Draws every camera of the loaded scene. Set as the window host's world drawing.</summary>
    public static void Draw()
    {
        DrawCalls = 0; VerticesDrawn = 0;
        DrawnOnScreen = null;
        cameras.Clear();
        foreach (var c in Camera.all) if (c.IsActiveAndEnabled) cameras.Add(c);
        if (cameras.Count == 0) return;
        Load();
        Drawing = true;
        WorldPanels.Paint();
        if (KeepFrameRate) Adapt();
        cameras.Sort(static (a, b) =>
        {
            int ta = a.Target != null ? 0 : 1, tb = b.Target != null ? 0 : 1;
            return ta != tb ? ta.CompareTo(tb) : a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.order.CompareTo(b.order);
        });
        var light = SceneLighting.Current ?? defaults;
        foreach (var cam in cameras)
        {
            if (cam.Target != null && ReferenceEquals(cam.Target, UiSystem.ShownWhole)) DrawOnScreen(cam, light);
            else if (cam.Target != null)
            {
                bool fresh = !targets.ContainsKey(cam.Target);
                if (!fresh && cam.DrawEvery > 1 && (GameTime.Frame + cam.order) % cam.DrawEvery != 0) continue;
                if (!fresh && cam.MaxPicturesPerSecond > 0 && GameTime.UnscaledSince - cam.lastPictureAt < 1.0 / cam.MaxPicturesPerSecond - 1e-4) continue;
                cam.lastPictureAt = GameTime.UnscaledSince;
                if (!targets.TryGetValue(cam.Target, out var rt))
                {
                    rt = Raylib.LoadRenderTexture(cam.Target.Width, cam.Target.Height);
                    Raylib.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
                    targets[cam.Target] = rt;
                }
                var still = KeepStillParts && IsMap(cam) ? StillPartOf(cam, light) : null;
                Raylib.BeginTextureMode(rt);
                DrawCamera(cam, light, cam.Target.Width, cam.Target.Height, still);
                Raylib.EndTextureMode();
            }
            // Behind an opaque full-screen panel nobody would see the view: only the pictures it shows are drawn.
            else if (!UiSystem.WorldHidden) DrawScreenCamera(cam, light);
        }
    }

    /// <summary>The camera picture this frame drew straight onto the screen (<see cref="UiSystem.ShownWhole"/>), or none.</summary>
    internal static RenderTexture? DrawnOnScreen { get; private set; }
    static bool onScreen;

    /// <summary>Draws a camera whose picture would cover the whole screen straight onto it, at the screen's size.</summary>
    static void DrawOnScreen(Camera cam, SceneLighting light)
    {
        var still = KeepStillParts && IsMap(cam) ? StillPartOf(cam, light) : null;
        onScreen = true;
        try { DrawCamera(cam, light, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), still); }
        finally { onScreen = false; }
        cam.lastPictureAt = GameTime.UnscaledSince;
        DrawnOnScreen = cam.Target;
    }

    static RenderTexture2D scaled;
    static int scaledW, scaledH;

    /// <summary>
    /// Share of the window's width and height the world is drawn at (1 = every pixel). Below 1 the
    /// world is drawn into a smaller picture and stretched over the window; the interface stays sharp.
    /// </summary>
    public static float Scale = 1f;

    /// <summary>
    /// Holds the frame rate when the machine is busy: while frames take longer than a 60th of a
    /// second the world is drawn at fewer pixels (down to 70% a side), and back up to full size
    /// when there is time to spare. Off, the world is always drawn at <see cref="Scale"/>.
    /// </summary>
    public static bool KeepFrameRate = true;

    /// <summary>How far the player's view draws, in metres: what lies further off is left to the fog and the sky.</summary>
    public static float DrawDistance = float.PositiveInfinity;

    /// <summary>Whether map cameras that ask for it keep what never moves as a picture (off: every picture draws everything, to compare).</summary>
    public static bool KeepStillParts = true;

    static WorldRenderer() => ProcessState.OnReset(static () => { KeepFrameRate = true; DrawDistance = float.PositiveInfinity; Scale = 1f; KeepStillParts = true; DrawCopiesTogether = true; });
    static float frameSum;
    static int frameCount;

    /// <summary>Lets the frame-rate keeper see this frame, for a view drawn without <see cref="Draw"/> (the headset's eyes).</summary>
    internal static void KeepUp() { if (KeepFrameRate) Adapt(); }

    static void Adapt()
    {
        frameSum += Raylib.GetFrameTime();
        if (++frameCount < 30) return;
        float mean = frameSum / frameCount;
        frameSum = 0; frameCount = 0;
        if (mean > 1f / 58f) Scale = MathF.Max(0.7f, Scale - 0.05f);
        else if (mean < 1f / 66f) Scale = MathF.Min(1f, Scale + 0.05f);
    }

    static void DrawScreenCamera(Camera cam, SceneLighting light)
    {
        int sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
        float k = Math.Clamp(Scale, 0.5f, 1f);
        if (k >= 0.999f) { LeaveOutUnderInterface(sw, sh); DrawCamera(cam, light, sw, sh); return; }
        int w = Math.Max(16, (int)(sw * k)), h = Math.Max(16, (int)(sh * k));
        if (scaled.Id == 0 || w != scaledW || h != scaledH)
        {
            if (scaled.Id != 0) Raylib.UnloadRenderTexture(scaled);
            scaled = Raylib.LoadRenderTexture(w, h);
            Raylib.SetTextureFilter(scaled.Texture, TextureFilter.Bilinear);
            scaledW = w; scaledH = h;
        }
        Raylib.BeginTextureMode(scaled);
        Raylib.ClearBackground(ToRay(light.SkyHorizon)); // the picture's depth as well as its colour
        LeaveOutUnderInterface(w, h);
        DrawCamera(cam, light, w, h);
        Raylib.EndTextureMode();
        Raylib.DrawTexturePro(scaled.Texture, new Rectangle(0, 0, w, -h), new Rectangle(0, 0, sw, sh), Vector2.Zero, 0, RColor.White);
    }

    /// <summary>
    /// Marks the pixels under the interface's big opaque boxes as nearer than anything in the view,
    /// so the rasterizer skips shading the world there: a conversation's panel hides a third of
    /// the screen. Only depth is written; the box drawn later covers the clear colour left there.
    /// </summary>
    static void LeaveOutUnderInterface(int width, int height)
    {
        var boxes = UiSystem.OpaqueBoxes;
        if (boxes.Count == 0) return;
        var screen = UiSystem.ScreenBox;
        if (screen.W <= 0 || screen.H <= 0) return;
        float kx = width / screen.W, ky = height / screen.H;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.Begin(Quads);
        for (int i = 0; i < boxes.Count; i++)
        {
            var (b, r) = boxes[i];
            // Rounded corners leave the world showing: the box less its corners, as two crossing bands.
            Band(b.X + r, b.Y, b.W - 2 * r, b.H);
            if (r > 0) Band(b.X, b.Y + r, b.W, b.H - 2 * r);
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.DisableDepthTest();

        void Band(float x, float y, float w, float h)
        {
            // Whole pixels inside the box only: an edge pixel the box half covers still shows the world.
            float x0 = MathF.Ceiling((x - screen.X) * kx), y0 = MathF.Ceiling((y - screen.Y) * ky);
            float x1 = MathF.Floor((x + w - screen.X) * kx), y1 = MathF.Floor((y + h - screen.Y) * ky);
            if (x1 <= x0 || y1 <= y0) return;
            // At the near plane of the picture's flat projection: depth 0, in front of every view.
            Rlgl.Vertex3f(x0, y0, 0); Rlgl.Vertex3f(x0, y1, 0); Rlgl.Vertex3f(x1, y1, 0); Rlgl.Vertex3f(x1, y0, 0);
        }
    }

    /// <summary>Draws the camera's view; over <paramref name="still"/>, when given, instead of the things that never move.</summary>
    static void DrawCamera(Camera cam, SceneLighting light, int width, int height, StillPart? still = null)
    {
        // A backdrop that dims the screen darkens the views drawn on it, not the pictures drawn for the interface.
        ViewBrightness = cam.Target == null || onScreen ? UiSystem.WorldBrightness : 1f;
        if (!cam.DrawSky || cam.Target != null) Raylib.ClearBackground(cam.DrawSky ? ToRay(light.SkyHorizon) : ToRay(cam.Background.Scaled(ViewBrightness)));
        var (eye, far) = BeginView(cam, width, height);
        ViewForLevels(cam, eye, height);

        Span<Vector4> planes = stackalloc Vector4[6];
        ViewFrustum(cam, width, height, planes);
        solid.Clear(); clear.Clear(); people.Clear();
        var all = MeshVisual.all;
        int mask = cam.CullingMask;
        for (int i = 0; i < all.Count; i++)
        {
            var v = all[i];
            if (v.Mesh == null || v.Material == null || (mask & (1 << v.Object.Layer)) == 0 || !v.Object.ActiveInHierarchy) continue;
            if (v.Static && still != null) continue;
            var (mn, mx) = v.WorldBounds;
            if (!Camera.BoxInside(planes, mn, mx)) continue;
            float d = Vector3.DistanceSquared((mn + mx) * 0.5f, eye);
            if (cam.Target == null && !cam.Orthographic && Vector3.DistanceSquared(Vector3.Clamp(eye, mn, mx), eye) > DrawDistance * DrawDistance) continue;
            if (v.DrawDistance > 0 || v.FarMesh != null)
            {
                // Distance to the nearest point of the box, not its middle: a long block starts at its near end.
                float near2 = Vector3.DistanceSquared(Vector3.Clamp(eye, mn, mx), eye);
                if (v.DrawDistance > 0 && near2 > v.DrawDistance * v.DrawDistance) continue;
                if (v.FarMesh != null && near2 > v.FarFrom * v.FarFrom) farOnes.Add(v); else farOnes.Remove(v);
            }
            if (v.Material.Transparent) clear.Add((v, -d));
            else if (WithPeople(v)) people.Add((v, d));
            else solid.Add((v, d));
        }
        solid.Sort(byMaterialThenKey);
        clear.Sort(byKey);

        SetSceneUniforms(light, eye, fog: cam.Fog && !IsMap(cam));
        if (still != null) DrawStillPart(still);
        DrawSolidRun(solid);
        DrawPeople(people);
        DrawContactShadows(planes);
        if (cam.DrawSky) DrawSky(light, eye, far);
        DrawClear();
        EffectsPass.Draw(cam);
        WorldPanels.Draw(cam);
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
    }

    /// <summary>Solid meshes in material order (fewer switches), near ones first within a material; transparent ones by their key, far first.</summary>
    static readonly Comparison<(MeshVisual v, float key)> byMaterialThenKey = static (a, b) =>
    {
        int ma = a.v.Material!.id, mb = b.v.Material!.id;
        return ma != mb ? ma.CompareTo(mb) : a.key.CompareTo(b.key);
    };
    static readonly Comparison<(MeshVisual v, float key)> byKey = static (a, b) => a.key.CompareTo(b.key);

    static void DrawRun(List<(MeshVisual v, float key)> list)
    {
        foreach (var (v, _) in list) DrawVisual(v);
        EndRun();
    }

    /// <summary>The transparent meshes gathered in <see cref="clear"/>, over what is drawn, writing no depth.</summary>
    static void DrawClear()
    {
        if (clear.Count == 0) return;
        Rlgl.DisableDepthMask();
        DrawRun(clear);
        Rlgl.EnableDepthMask();
    }

    /// <summary>A map camera: looking down into a picture, keeping what never moves as a picture of its own, and drawn without fog.</summary>
    static bool IsMap(Camera cam) => cam.KeepsStillPart && cam.Orthographic && cam.Target != null;

    /// <summary>Starts 3D drawing from <paramref name="cam"/>'s eye, in a picture of this size; returns the eye and the far plane.</summary>
    internal static (Vector3 eye, float far) BeginView(Camera cam, int width, int height)
    {
        var t = cam.Transform;
        // In the headset view each eye looks from its own side of the head.
        Vector3 eye = t.Position + t.Right * eyeShift, f = t.Forward, u = t.Up;
        float aspect = height <= 0 ? 1 : width / (float)height;
        float near = MathF.Max(0.01f, cam.NearClip), far = MathF.Max(near + 0.1f, cam.FarClip);

        BeginView(eye, f, u, cam.Orthographic ? cam.OrthographicSize : 0, cam.FieldOfView, aspect, near, far);
        return (eye, far);
    }

    /// <summary>Starts 3D drawing from an eye looking along <paramref name="f"/>: orthographic, <paramref name="orthoSize"/> metres up from the middle, when that is not 0.</summary>
    static void BeginView(Vector3 eye, Vector3 f, Vector3 u, float orthoSize, float fov, float aspect, float near, float far)
    {
        Raylib.BeginMode3D(new Camera3D(eye, eye + f, u, fov, CameraProjection.Perspective));
        Matrix4x4 proj = orthoSize != 0
            ? Raymath.MatrixOrtho(-orthoSize * aspect, orthoSize * aspect, -orthoSize, orthoSize, near, far)
            : Raymath.MatrixPerspective(Math.Clamp(fov, 1f, 179f) * MathX.Deg2Rad, aspect, near, far);
        var mirror = new Vector3(-1, 1, 1);
        var view = Raymath.MatrixMultiply(Raymath.MatrixScale(-1, 1, 1), Raymath.MatrixLookAt(eye * mirror, (eye + f) * mirror, u * mirror));
        Rlgl.SetMatrixProjection(proj);
        Rlgl.SetMatrixModelView(view);
        viewProjection = Matrix4x4.Transpose(view) * Matrix4x4.Transpose(proj);
    }

    static RColor ToRay(Color c) => new(c.R, c.G, c.B, c.A);

    /// <summary>How bright the view being drawn comes out (below 1 under a backdrop that dims the screen).</summary>
    internal static float ViewBrightness = 1f;

    internal static void DrawSky(SceneLighting light, Vector3 eye, float far)
    {
        Raylib.SetShaderValue(sky, locSkyTop, Rgb(light.SkyTop), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sky, locSkyHorizon, Rgb(light.SkyHorizon), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sky, locSkyFog, Rgb(light.FogColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sky, locSkySun, Vector3.Normalize(light.SunDirection), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sky, locSkySunColor, Rgb(light.SunColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sky, locSkyBrightness, ViewBrightness, ShaderUniformDataType.Float);
        RMaterial m;
        unsafe
        {
            MaterialMap* maps = stackalloc MaterialMap[12];
            for (int i = 0; i < 12; i++) maps[i] = default;
            m = new RMaterial { Shader = sky, Maps = maps };
            float r = far * 0.5f;
            Rlgl.DisableDepthMask();
            Rlgl.DisableBackfaceCulling();
            Raylib.DrawMesh(skyMesh, m, Matrix4x4.Transpose(Matrix4x4.CreateScale(r) * Matrix4x4.CreateTranslation(eye)));
            Rlgl.EnableBackfaceCulling();
            Rlgl.EnableDepthMask();
        }
        DrawCalls++;
    }

    internal static void SetSceneUniforms(SceneLighting light, Vector3 eye, bool fog = true)
    {
        SetSceneUniforms(skinned, skinnedLoc, light, eye, fog);
        SetSceneUniforms(lit, litLoc, light, eye, fog);
    }

    static void SetSceneUniforms(Shader s, in LitLocations at, SceneLighting light, Vector3 eye, bool fog)
    {
        Raylib.SetShaderValue(s, at.SunDir, Vector3.Normalize(light.SunDirection), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, at.SunColor, Rgb(light.SunColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, at.SkyAmbient, Rgb(light.SkyAmbient), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, at.GroundAmbient, Rgb(light.GroundAmbient), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, at.FogColor, Rgb(light.FogColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, at.FogDensity, fog ? light.FogDensity : 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(s, at.CameraPos, eye, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, at.ShadowStrength, light.ShadowStrength, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(s, at.Brightness, ViewBrightness, ShaderUniformDataType.Float);
        var rect = new Vector4(light.GroundShadowMin, light.GroundShadowSize.X, light.GroundShadowSize.Y);
        Raylib.SetShaderValue(s, at.ShadowRect, rect, ShaderUniformDataType.Vec4);
        currentShadowTexture = light.GroundShadow != null ? TextureCache.Of(light.GroundShadow) : default;
        // One mip level a pixel: the blurred shadow picture shows no seam between levels, and the
        // software rasterizer reads half the texels.
        if (currentShadowTexture.Id != 0) Raylib.SetTextureFilter(currentShadowTexture, TextureFilter.Bilinear);
    }

    internal static void UseMaterial(Material m) => UseMaterial(lit, litLoc, m);

    static void UseMaterial(Shader s, in LitLocations at, Material m)
    {
        var tex = m.Texture ?? whiteSprite!;
        // An atlas is read at the whole mip level the shader picks, where blending two levels adds
        // nothing but the cost of reading both.
        if (m.AtlasTiles > 0) Raylib.SetTextureFilter(TextureCache.Of(tex), TextureFilter.Bilinear);
        Raylib.SetShaderValue(s, at.AtlasTiles, (float)m.AtlasTiles, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(s, at.TexSize, (float)tex.Width, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(s, at.Glow, m.Glow, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(s, at.Lit, m.Lit ? 1 : 0, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(s, at.FogOn, m.Fog ? 1 : 0, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(s, at.ShadowOn, m.ReceivesShadow && currentShadowTexture.Id != 0 ? 1 : 0, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(s, at.TwoSided, m.TwoSided ? 1 : 0, ShaderUniformDataType.Int);
        if (m.TwoSided) Rlgl.DisableBackfaceCulling(); else Rlgl.EnableBackfaceCulling();
    }

    /// <summary>The view and projection of the view being drawn (row-vector convention): each mesh's own matrix goes in front.</summary>
    static Matrix4x4 viewProjection;
    /// <summary>Whether a run of lit mesh draws holds the shader, textures and vertex array bound, and the material it holds.</summary>
    static bool inRun;
    static Material? runMaterial;

    /// <summary>
    /// Draws one mesh inside a run: the lit shader and the material's textures stay bound from one
    /// mesh to the next, where Raylib's own mesh call binds and unbinds the program and every
    /// texture around each mesh. On the software rasterizer that churn took about a tenth of the
    /// time the world's draws took. Whatever else draws next ends the run first (<see cref="EndRun"/>).
    /// </summary>
    static unsafe void DrawVisual(MeshVisual v)
    {
        var mat = v.Material!;
        if (!inRun) { Rlgl.EnableShader(lit.Id); inRun = true; runMaterial = null; }
        if (mat != runMaterial) DrawVisualMaterial(mat);
        // A body skinned on the processor draws its posed copy of the mesh.
        var mesh = v.skin != null ? v.skin.Posed(LevelOf(v)) : v.FarMesh != null && farOnes.Contains(v) ? v.FarMesh : v.Mesh!;
        var gm = Gpu(mesh);
        Refresh(mesh, gm);
        var model = v.Transform.WorldMatrix;
        // Raylib's matrices are the transposes of these; the normal matrix, the inverse's transpose, comes out as the plain inverse.
        Matrix4x4.Invert(model, out var normal);
        Rlgl.SetUniformMatrix(lit.Locs[(int)ShaderLocationIndex.MatrixModel], Matrix4x4.Transpose(model));
        Rlgl.SetUniformMatrix(lit.Locs[(int)ShaderLocationIndex.MatrixNormal], normal);
        Rlgl.SetUniformMatrix(lit.Locs[(int)ShaderLocationIndex.MatrixMvp], Matrix4x4.Transpose(model * viewProjection));
        if (!Rlgl.EnableVertexArray(gm.VaoId)) { Raylib.DrawMesh(gm, Gpu(mat), Matrix4x4.Transpose(model)); Rlgl.EnableShader(lit.Id); runMaterial = null; }
        else Rlgl.DrawVertexArrayElements(0, gm.TriangleCount * 3, null);
        v.LastDrawnFrame = GameTime.Frame;
        DrawCalls++;
        VerticesDrawn += mesh.VertexCount;
    }

    /// <summary>Binds a material's textures and values for the run's next draws.</summary>
    static void DrawVisualMaterial(Material mat)
    {
        UseMaterial(mat);
        BindMaps(lit, Gpu(mat));
        runMaterial = mat;
    }

    /// <summary>The shadow picture on unit 1, the material's picture on unit 0 and its tint, for <paramref name="shader"/>'s next draws.</summary>
    static unsafe void BindMaps(Shader shader, RMaterial rm)
    {
        Rlgl.ActiveTextureSlot(1);
        Rlgl.EnableTexture(currentShadowTexture.Id);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(rm.Maps[0].Texture.Id);
        var c = rm.Maps[0].Color;
        var tint = new Vector4(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
        Rlgl.SetUniform(shader.Locs[(int)ShaderLocationIndex.ColorDiffuse], &tint, (int)ShaderUniformDataType.Vec4, 1);
    }

    /// <summary>Ends a run of mesh draws: leaves the state as Raylib's own drawing expects it.</summary>
    static void EndRun()
    {
        if (!inRun) return;
        inRun = false;
        runMaterial = null;
        Rlgl.DisableVertexArray();
        Rlgl.ActiveTextureSlot(1);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    /// <summary>The soft patches under cars and people, all in one batch of quads: black, their coverage from the patch picture.</summary>
    static void DrawContactShadows(ReadOnlySpan<Vector4> planes)
    {
        var list = ContactShadow.all;
        if (list.Count == 0) return;
        bool started = false;
        for (int i = 0; i < list.Count; i++)
        {
            var s = list[i];
            if (!s.IsActiveAndEnabled) continue;
            var t = s.Transform;
            var p = t.Position;
            if (!Physics.CastRay(p + Vector3.UnitY * 0.3f, -Vector3.UnitY, out var hit, s.Reach + 0.3f, Layers.DefaultRayCast & ~(1 << Layers.Characters))) continue;
            float fade = Math.Clamp(1f - (p.Y - hit.Point.Y) / MathF.Max(0.1f, s.Reach), 0f, 1f);
            if (fade <= 0.01f) continue;
            var ext = new Vector3(s.Size.X, 0.1f, s.Size.Y) * 1.5f;
            if (!Camera.BoxInside(planes, hit.Point - ext - new Vector3(ext.Z), hit.Point + ext + new Vector3(ext.Z))) continue;
            if (!started)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableDepthMask();
                Rlgl.DisableBackfaceCulling();
                Rlgl.SetTexture(TextureCache.Of(shadowSprite!).Id);
                Rlgl.Begin(Quads);
                started = true;
            }
            float yaw = MathX.ToEuler(t.Rotation).Y * MathX.Deg2Rad;
            var world = Matrix4x4.CreateScale(s.Size.X, 1, s.Size.Y) * Matrix4x4.CreateRotationY(yaw) * Matrix4x4.CreateTranslation(hit.Point + hit.Normal * 0.03f);
            byte a = (byte)(255 * Math.Clamp(s.Strength * fade, 0f, 1f));
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.Color4ub(0, 0, 0, a);
            Corner(new Vector3(-1, 0, -1), 0, 1, world);
            Corner(new Vector3(-1, 0, 1), 0, 0, world);
            Corner(new Vector3(1, 0, 1), 1, 0, world);
            Corner(new Vector3(1, 0, -1), 1, 1, world);
            DrawCalls++;
        }
        if (!started) return;
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();

        static void Corner(Vector3 at, float u, float v, in Matrix4x4 world)
        {
            var p = Vector3.Transform(at, world);
            Rlgl.TexCoord2f(u, v);
            Rlgl.Vertex3f(p.X, p.Y, p.Z);
        }
    }

    /// <summary>Whether the camera picture an interface item shows has been drawn, so that showing it covers what lies under it.</summary>
    internal static bool HasPicture(RenderImage img) => img.texture != null && targets.ContainsKey(img.texture);

    /// <summary>Draws a camera's picture into a UI rectangle (the UI painter's hand-off for <see cref="RenderImage"/>).</summary>
    internal static void DrawRenderImage(RenderImage img, Rectangle r, RColor tint)
    {
        if (img.texture == null || !targets.TryGetValue(img.texture, out var rt)) return;
        var src = new Rectangle(0, 0, rt.Texture.Width, -rt.Texture.Height); // render textures come out upside down
        // A camera's picture is opaque: unblended it is a plain copy, which the rasterizer does fastest.
        bool opaque = !img.round && tint.A == 255;
        if (opaque) { Rlgl.DrawRenderBatchActive(); Rlgl.DisableColorBlend(); }
        if (img.round) Raylib.BeginShaderMode(round);
        Raylib.DrawTexturePro(rt.Texture, src, r, Vector2.Zero, 0, tint);
        if (img.round) Raylib.EndShaderMode();
        if (opaque) { Rlgl.DrawRenderBatchActive(); Rlgl.EnableColorBlend(); }
    }
}
