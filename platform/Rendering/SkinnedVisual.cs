using System.Numerics;

namespace SmallCity.Platform;

/// <summary>
/// Draws a rigged character as one smooth mesh skinned to its bones: the mesh is made in the rig's
/// rest pose, and each vertex follows two bones with a weight between them (<see cref="SkinBind"/>),
/// so a limb bends at its joint instead of breaking there. The bones move the skin either in the
/// vertex shader (<see cref="OnGpu"/>: each view sends every body's bones once, and the bodies of the
/// same mesh are one draw) or here on the processor into a copy of the mesh sent again each frame.
///
/// A body may have plainer meshes for further off (<see cref="SetLevels"/>), made on the same rig and
/// skinned the same way: which one is drawn is the renderer's choice for each view, by how big the
/// body is on the screen, and never changes how it is posed.
/// </summary>
public sealed class SkinnedVisual : Component
{
    /// <summary>
    /// Skin in the vertex shader, where the software rasterizer runs the sums in wide batches of
    /// compiled code, against skinning each body here and sending its every vertex again (the
    /// benchmark's "skinning" figures compare the two).
    /// </summary>
    public static bool OnGpu = true;

    /// <summary>Draw the plainer meshes further off (off: the near mesh at every distance, to compare).</summary>
    public static bool Levels = true;

    /// <summary>
    /// Draw every body of the same mesh and material in a view, and each thing people hold, many to a
    /// call (off: one call each, to compare). Either way each body is posed the same.
    /// </summary>
    public static bool Batched = true;

    public Material? Material;

    Mesh? rest;
    Mesh[] levels = Array.Empty<Mesh>();
    float[] levelFrom = Array.Empty<float>();
    Mesh?[] deformed = Array.Empty<Mesh?>();
    int[] deformedFrame = Array.Empty<int>();
    Transform[] bones = Array.Empty<Transform>();
    Matrix4x4[] inverseBind = Array.Empty<Matrix4x4>();
    /// <summary>Each bone's move from the rest pose, in the character's own frame; filled when drawn.</summary>
    internal Matrix4x4[] palette = Array.Empty<Matrix4x4>();
    MeshVisual? visual;
    int posedFrame = -1;

    /// <summary>The mesh in the rest pose, with its bones per vertex.</summary>
    public Mesh? Rest => rest;

    /// <summary>The meshes from near to far: the rest mesh first, then each plainer one.</summary>
    public IReadOnlyList<Mesh> LevelMeshes => levels;

    static SkinnedVisual() => ProcessState.OnReset(static () => { OnGpu = true; Levels = true; Batched = true; });

    /// <summary>
    /// Gives the body its skin: <paramref name="mesh"/> (made in the rest pose, in this object's frame,
    /// with <see cref="Mesh.Binds"/>) and the bones its binds count. The bones must stand in their
    /// rest pose now: where they are is where the mesh was made round them.
    /// </summary>
    public void Set(Mesh mesh, IReadOnlyList<Transform> rig)
    {
        Check(mesh, rig.Count);
        rest = mesh;
        levels = new[] { mesh };
        levelFrom = new[] { 0f };
        deformed = new Mesh?[1];
        deformedFrame = new[] { -1 };
        bones = rig.ToArray();
        inverseBind = new Matrix4x4[bones.Length];
        palette = new Matrix4x4[bones.Length];
        Matrix4x4.Invert(Transform.WorldMatrix, out var toLocal);
        for (int i = 0; i < bones.Length; i++)
        {
            Matrix4x4.Invert(bones[i].WorldMatrix * toLocal, out inverseBind[i]);
            palette[i] = Matrix4x4.Identity;
        }
        if (visual != null) visual.Mesh = rest;
        else if (created) OnCreated();
    }

    /// <summary>
    /// Plainer meshes of the same body on the same rig, each drawn from its distance on (metres, as a
    /// body looks through the game's usual lens; nearer with a narrower one). Listed near to far.
    /// </summary>
    public void SetLevels(params (Mesh mesh, float from)[] further)
    {
        if (rest == null) throw new InvalidOperationException("the body's own mesh comes first (Set)");
        float last = 0;
        foreach (var (m, from) in further)
        {
            Check(m, bones.Length);
            if (!(from > last)) throw new ArgumentException($"mesh '{m.Name}' starts at {from} m, not beyond the level before it ({last} m)");
            last = from;
        }
        levels = further.Select(f => f.mesh).Prepend(rest).ToArray();
        levelFrom = further.Select(f => f.from).Prepend(0f).ToArray();
        deformed = new Mesh?[levels.Length];
        deformedFrame = Enumerable.Repeat(-1, levels.Length).ToArray();
    }

    static void Check(Mesh mesh, int boneCount)
    {
        if (mesh.Binds == null) throw new ArgumentException($"mesh '{mesh.Name}' has no bones per vertex");
        foreach (var b in mesh.Binds)
            if (b.A >= boneCount || b.B >= boneCount) throw new ArgumentException($"mesh '{mesh.Name}' follows bone {Math.Max(b.A, b.B)}, past the rig's {boneCount}");
    }

    /// <summary>Which of <see cref="LevelMeshes"/> is drawn for a body this far off (metres, already scaled for the lens).</summary>
    public int LevelAt(float distance)
    {
        if (!Levels) return 0;
        int level = 0;
        while (level + 1 < levelFrom.Length && distance >= levelFrom[level + 1]) level++;
        return level;
    }

    protected internal override void OnCreated()
    {
        if (rest == null || visual != null) return;
        visual = Object.GetComponent<MeshVisual>() ?? Object.AddComponent<MeshVisual>();
        visual.Mesh = rest;
        visual.Material = Material;
        visual.skin = this;
        visual.LooseBounds = 1.2f;
    }

    /// <summary>Works out where the bones have taken the skin, once a frame at most (what each view draws reads it).</summary>
    internal void Pose()
    {
        if (rest == null || visual == null || posedFrame == GameTime.Frame) return;
        posedFrame = GameTime.Frame;
        Matrix4x4.Invert(Transform.WorldMatrix, out var toLocal);
        for (int i = 0; i < bones.Length; i++) palette[i] = inverseBind[i] * (bones[i].WorldMatrix * toLocal);
    }

    /// <summary>For skinning on the processor: level <paramref name="level"/>'s mesh moved by this frame's pose, sent again when it changed.</summary>
    internal Mesh Posed(int level)
    {
        Pose();
        var src = levels[level];
        var copy = deformed[level] ??= new Mesh(src.Name + " posed", (Vector3[])src.Positions.Clone(), (Vector3[])src.Normals.Clone(), src.Colors, src.Uvs, src.Tiles, src.Indices, dynamic: true);
        if (deformedFrame[level] != GameTime.Frame)
        {
            deformedFrame[level] = GameTime.Frame;
            Deform(src, copy.Positions, copy.Normals);
            copy.Changed();
        }
        return copy;
    }

    /// <summary>Where the skin is in the bones' pose now, in the character's frame (the same sums the shader does).</summary>
    public void SkinNow(Vector3[] positions, Vector3[] normals) => SkinNow(0, positions, normals);

    /// <summary>Where level <paramref name="level"/>'s skin is in the bones' pose now, in the character's frame.</summary>
    public void SkinNow(int level, Vector3[] positions, Vector3[] normals)
    {
        if (rest == null) return;
        Matrix4x4.Invert(Transform.WorldMatrix, out var toLocal);
        for (int i = 0; i < bones.Length; i++) palette[i] = inverseBind[i] * (bones[i].WorldMatrix * toLocal);
        Deform(levels[level], positions, normals);
    }

    void Deform(Mesh from, Vector3[] pos, Vector3[] nor)
    {
        var src = from.Positions; var srcN = from.Normals; var binds = from.Binds!;
        for (int i = 0; i < src.Length; i++)
        {
            var b = binds[i];
            ref readonly var ma = ref palette[b.A];
            Vector3 p = Vector3.Transform(src[i], ma), n = Vector3.TransformNormal(srcN[i], ma);
            if (b.W > 0 && b.B != b.A)
            {
                ref readonly var mb = ref palette[b.B];
                p = Vector3.Lerp(p, Vector3.Transform(src[i], mb), b.W);
                n = Vector3.Lerp(n, Vector3.TransformNormal(srcN[i], mb), b.W);
            }
            pos[i] = p;
            float len = n.Length();
            nor[i] = len > 1e-6f ? n / len : Vector3.UnitY;
        }
    }
}
