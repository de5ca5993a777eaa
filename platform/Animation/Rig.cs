using System.Numerics;

namespace SmallCity.Platform;

/// <summary>
/// The bones an animator poses: scene objects under the character, each with its rest pose
/// (taken when the bone is added). A pose's turn and shift for bone i are laid on bone i's rest pose.
/// </summary>
public sealed class Rig : Component
{
    readonly List<Transform> bones = new();
    readonly List<Vector3> restPositions = new();
    readonly List<Quaternion> restRotations = new();

    public int BoneCount => bones.Count;
    public Transform Bone(int i) => bones[i];

    /// <summary>Adds a bone at its rest pose; returns its index.</summary>
    public int Add(Transform bone)
    {
        bones.Add(bone);
        restPositions.Add(bone.LocalPosition);
        restRotations.Add(bone.LocalRotation);
        return bones.Count - 1;
    }

    public void Apply(Pose pose)
    {
        int n = Math.Min(bones.Count, pose.Bones);
        for (int i = 0; i < n; i++)
        {
            var b = bones[i];
            if (!Live.Is(b)) continue;
            b.LocalPosition = restPositions[i] + pose.Offsets[i];
            b.LocalRotation = restRotations[i] * pose.Rotations[i];
        }
    }
}
