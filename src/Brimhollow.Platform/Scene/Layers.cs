namespace Brimhollow.Platform;

/// <summary>The scene's 32 named layers. Layer 2 is the ignore-ray-cast layer.</summary>
public sealed class Layers
{
    public const int Count = 32;
    public const int Default = 0;
    public const int IgnoreRaycast = 2;
    private readonly string?[] _names = new string?[Count];

    public Layers()
    {
        _names[0] = "Default";
        _names[1] = "TransparentFX";
        _names[2] = "Ignore Raycast";
        _names[4] = "Water";
        _names[5] = "UI";
    }

    /// <summary>Names a layer slot.</summary>
    public void Define(int layer, string name)
    {
        if ((uint)layer >= Count) throw new ArgumentOutOfRangeException(nameof(layer));
        _names[layer] = name;
    }

    /// <summary>The layer with this name, or -1.</summary>
    public int NameToLayer(string name)
    {
        for (int i = 0; i < Count; i++)
            if (_names[i] == name) return i;
        return -1;
    }

    /// <summary>The number of the named layer; a name not yet known gets the first free slot from 8 up.</summary>
    public int GetOrDefine(string name)
    {
        int n = NameToLayer(name);
        if (n >= 0) return n;
        for (int i = 8; i < Count; i++)
            if (_names[i] == null) { _names[i] = name; return i; }
        throw new InvalidOperationException("All 32 layers are named.");
    }

    public string? LayerToName(int layer) => (uint)layer < Count ? _names[layer] : null;

    /// <summary>A bit mask of the named layers; unknown names add nothing.</summary>
    public int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }

    /// <summary>Every layer but the ignore-ray-cast layer.</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycast);
}
