using System.Numerics;

namespace SmallCity.Platform;

/// <summary>
/// Draws a rigged character as one smooth mesh skinned to its bones: the mesh is made in the rig's
/// rest pose, and each vertex follows two bones with a weight between them (<see cref="SkinBind"/>),
/// so a limb bends at its joint instead of breaking there. The bones move the skin either in the
/// vertex shader (<see cref="OnGpu"/>: the bone matrices go with the draw) or here on the processor
/// into a copy of the mesh sent again each frame it is drawn.
/// </summary>
public sealed class SkinnedVisual : Component
{
    /// <summary>
    /// Skin in the vertex shader. On the software rasterizer the shader's few extra sums per vertex
    /// are spread over its threads, where the processor would skin each body on the frame's own
    /// thread and send its every vertex again (the benchmark's "skinning" figures compare the two).
    /// </summary>
    public static bool OnGpu = true;

    public Material? Material;

    Mesh? rest;
    Mesh? deformed;
    Transform[] bones = Array.Empty<Transform>();
    Matrix4x4[] inverseBind = Array.Empty<Matrix4x4>();
    /// <summary>Each bone's move from the rest pose, in the character's own frame; filled when drawn.</summary>
    internal Matrix4x4[] palette = Array.Empty<Matrix4x4>();
    MeshVisual? visual;
    int posedFrame = -1;

    /// <summary>The mesh in the rest pose, with its bones per vertex.</summary>
    public Mesh? Rest => rest;

    static SkinnedVisual() => ProcessState.OnReset(static () => OnGpu = true);

    /// <summary>
    /// Gives the body its skin: <paramref name="mesh"/> (made in the rest pose, in this object's frame,
    /// with <see cref="Mesh.Binds"/>) and the bones its binds count. The bones must stand in their
    /// rest pose now: where they are is where the mesh was made round them.
    /// </summary>
    public void Set(Mesh mesh, IReadOnlyList<Transform> rig)
    {
        if (mesh.Binds == null) throw new ArgumentException($"mesh '{mesh.Name}' has no bones per vertex");
        foreach (var b in mesh.Binds)
            if (b.A >= rig.Count || b.B >= rig.Count) throw new ArgumentException($"mesh '{mesh.Name}' follows bone {Math.Max(b.A, b.B)}, past the rig's {rig.Count}");
        rest = mesh;
        bones = rig.ToArray();
        inverseBind = new Matrix4x4[bones.Length];
        palette = new Matrix4x4[bones.Length];
        Matrix4x4.Invert(Transform.WorldMatrix, out var toLocal);
        for (int i = 0; i < bones.Length; i++)
        {
            Matrix4x4.Invert(bones[i].WorldMatrix * toLocal, out inverseBind[i]);
            palette[i] = Matrix4x4.Identity;
        }
        deformed = null;
        if (visual != null) visual.Mesh = rest;
        else if (created) OnCreated();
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

    /// <summary>Works out where the bones have taken the skin, once a frame at most; on the processor it also moves the vertices.</summary>
    internal void Pose()
    {
        if (rest == null || visual == null || posedFrame == GameTime.Frame) return;
        posedFrame = GameTime.Frame;
        Matrix4x4.Invert(Transform.WorldMatrix, out var toLocal);
        for (int i = 0; i < bones.Length; i++) palette[i] = inverseBind[i] * (bones[i].WorldMatrix * toLocal);
        if (OnGpu) { visual.Mesh = rest; return; }
        deformed ??= new Mesh(rest.Name + " posed", (Vector3[])rest.Positions.Clone(), (Vector3[])rest.Normals.Clone(), rest.Colors, rest.Uvs, rest.Tiles, rest.Indices, dynamic: true);
        Deform(deformed.Positions, deformed.Normals);
        deformed.Changed();
        visual.Mesh = deformed;
    }

    /// <summary>Whether this body is drawn with its bone matrices in the shader this frame.</summary>
    internal bool SkinsOnGpu => OnGpu && rest != null && visual != null && visual.Mesh == rest;

    /// <summary>Where the skin is in the bones' pose now, in the character's frame (the same sums the shader does).</summary>
    public void SkinNow(Vector3[] positions, Vector3[] normals)
    {
        if (rest == null) return;
        Matrix4x4.Invert(Transform.WorldMatrix, out var toLocal);
        for (int i = 0; i < bones.Length; i++) palette[i] = inverseBind[i] * (bones[i].WorldMatrix * toLocal);
        Deform(positions, normals);
    }

    void Deform(Vector3[] pos, Vector3[] nor)
    {
        var src = rest!.Positions; var srcN = rest.Normals; var binds = rest.Binds!;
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
