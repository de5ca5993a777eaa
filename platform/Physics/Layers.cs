namespace SmallCity.Platform;

/// <summary>
/// The 32 layers an object can be on (<see cref="SceneObject.Layer"/>), their names, and masks of
/// layers (bit n set = layer n included). Ray casts, sphere overlaps, collisions and cameras choose
/// layers by mask.
/// </summary>
public static class Layers
{
    public const int Default = 0;
    public const int TransparentEffects = 1;
    /// <summary>Colliders here are invisible to ray casts that use the default mask.</summary>
    public const int IgnoreRayCast = 2;
    public const int Water = 4;
    public const int Ui = 5;
    /// <summary>Markers only the minimap camera draws.</summary>
    public const int Minimap = 8;
    public const int Characters = 9;
    public const int Ground = 10;

    public const int Everything = ~0;
    public const int Nothing = 0;
    /// <summary>What a ray cast hits when no mask is given: every layer but <see cref="IgnoreRayCast"/>.</summary>
    public const int DefaultRayCast = ~(1 << IgnoreRayCast);

    static readonly string[] names = BuildNames();

    static string[] BuildNames()
    {
        var n = new string[32];
        n[Default] = "Default"; n[TransparentEffects] = "TransparentFX"; n[IgnoreRayCast] = "Ignore Raycast";
        n[Water] = "Water"; n[Ui] = "UI"; n[Minimap] = "Minimap"; n[Characters] = "Characters"; n[Ground] = "Ground";
        return n;
    }

    /// <summary>The layer's name, or "" for an unnamed layer.</summary>
    public static string NameOf(int layer) => layer is >= 0 and < 32 ? names[layer] ?? "" : "";

    /// <summary>The layer with this name, or −1 when no layer has it.</summary>
    public static int Named(string name)
    {
        for (int i = 0; i < 32; i++) if (names[i] == name) return i;
        return -1;
    }

    /// <summary>A mask of the named layers; an unknown name is logged and adds nothing.</summary>
    public static int MaskOf(params string[] layerNames)
    {
        int mask = 0;
        foreach (var n in layerNames)
        {
            int l = Named(n);
            if (l < 0) Log.Warning($"There is no layer named '{n}'");
            else mask |= 1 << l;
        }
        return mask;
    }

    public static int Mask(params int[] layers)
    {
        int mask = 0;
        foreach (var l in layers) if (l is >= 0 and < 32) mask |= 1 << l;
        return mask;
    }

    public static bool Contains(int mask, int layer) => layer is >= 0 and < 32 && (mask & (1 << layer)) != 0;
}
