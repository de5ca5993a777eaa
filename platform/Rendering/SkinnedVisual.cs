using System.Numerics;

namespace SmallCity.Platform;

/// <summary>
/// Draws a rigged character as one mesh: each bone's part is carried by its bone, and before the
/// character is drawn the parts are laid into one shared mesh in the character's own frame. One
/// draw instead of one per bone, which a software rasterizer notices.
/// </summary>
public sealed class SkinnedVisual : Component
{
    readonly List<(Transform bone, Mesh part, int first)> parts = new();
    Mesh? combined;
    MeshVisual? visual;
    int skinnedFrame = -1;

    public Material? Material;

    /// <summary>Adds the part a bone carries (in the bone's own frame). Parts are added before the scene starts.</summary>
    public void Add(Transform bone, Mesh part) => parts.Add((bone, part, 0));

    protected internal override void OnCreated()
    {
        var p = new List<Vector3>(); var n = new List<Vector3>(); var c = new List<Color>(); var u = new List<Vector2>(); var t = new List<float>(); var ix = new List<ushort>();
        for (int i = 0; i < parts.Count; i++)
        {
            var (bone, part, _) = parts[i];
            int first = p.Count;
            parts[i] = (bone, part, first);
            p.AddRange(part.Positions); n.AddRange(part.Normals); c.AddRange(part.Colors); u.AddRange(part.Uvs); t.AddRange(part.Tiles);
            foreach (var k in part.Indices) ix.Add((ushort)(first + k));
        }
        if (p.Count == 0 || p.Count > Mesh.MaxVertices) return;
        combined = new Mesh($"{Object.Name} body", p.ToArray(), n.ToArray(), c.ToArray(), u.ToArray(), t.ToArray(), ix.ToArray(), dynamic: true);
        Skin();
        visual = Object.GetComponent<MeshVisual>() ?? Object.AddComponent<MeshVisual>();
        visual.Mesh = combined;
        visual.Material = Material;
        visual.skin = this;
        visual.LooseBounds = 1.2f;
    }

    /// <summary>Lays every part where its bone is now, relative to the character; once a frame at most.</summary>
    internal void Skin()
    {
        if (combined == null || skinnedFrame == GameTime.Frame) return;
        skinnedFrame = GameTime.Frame;
        Matrix4x4.Invert(Transform.WorldMatrix, out var toLocal);
        var pos = combined.Positions; var nor = combined.Normals;
        foreach (var (bone, part, first) in parts)
        {
            var m = bone.WorldMatrix * toLocal;
            var src = part.Positions; var srcN = part.Normals;
            for (int i = 0; i < src.Length; i++)
            {
                pos[first + i] = Vector3.Transform(src[i], m);
                nor[first + i] = Vector3.Normalize(Vector3.TransformNormal(srcN[i], m));
            }
        }
        combined.Changed();
    }
}
