using System.Numerics;

namespace SmallCity.Platform;

/// <summary>
/// A template is a factory: each copy runs the builder afresh, so copies never share mutable state
/// with the template or with each other. The copy's created steps run after the builder returns.
/// </summary>
public sealed class Template
{
    public string Name { get; }
    readonly Func<SceneObject?, SceneObject> build;

    /// <param name="build">Makes the object tree under the given parent (or at the root) and returns its top object.</param>
    public Template(string name, Func<SceneObject?, SceneObject> build) { Name = name; this.build = build; }

    public SceneObject Copy(SceneObject? parent = null) => Copy(parent, null, null);

    public SceneObject Copy(Vector3 position, Quaternion rotation, SceneObject? parent = null) => Copy(parent, position, rotation);

    SceneObject Copy(SceneObject? parent, Vector3? position, Quaternion? rotation)
    {
        Engine.BeginBatch();
        try
        {
            var o = build(parent);
            if (position.HasValue) o.Transform.Position = position.Value;
            if (rotation.HasValue) o.Transform.Rotation = rotation.Value;
            return o;
        }
        finally { Engine.EndBatch(); }
    }
}
