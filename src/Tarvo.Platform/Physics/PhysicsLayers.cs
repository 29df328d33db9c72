namespace Tarvo.Platform.Physics;

/// <summary>
/// The 32 physics layers of a world: their names and a symmetric collision matrix. Layer 0 is
/// "Default". Every pair of layers collides until told otherwise. The matrix decides contacts,
/// trigger notifications and what a character controller is blocked by; queries use their own masks.
/// </summary>
public sealed class PhysicsLayers
{
    public const int Count = 32;
    public const string DefaultName = "Default";

    private readonly string[] _names = new string[Count];
    private readonly uint[] _collides = new uint[Count];
    private readonly Action _changed;

    internal PhysicsLayers(Action changed)
    {
        _changed = changed;
        Reset();
    }

    /// <summary>The number of the layer called <paramref name="name"/>, or -1 when no layer has that name.</summary>
    public int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        for (int i = 0; i < Count; i++)
            if (string.Equals(_names[i], name, StringComparison.Ordinal)) return i;
        return -1;
    }

    /// <summary>The name of layer <paramref name="layer"/>; empty when it is unnamed.</summary>
    public string LayerToName(int layer) => _names[Check(layer)];

    /// <summary>Names a layer. Layer 0 stays "Default"; a name belongs to one layer only.</summary>
    public void SetName(int layer, string name)
    {
        Check(layer);
        ArgumentNullException.ThrowIfNull(name);
        if (layer == 0 && name != DefaultName) throw new ArgumentException($"Layer 0 is always \"{DefaultName}\".", nameof(name));
        int existing = NameToLayer(name);
        if (existing >= 0 && existing != layer) throw new ArgumentException($"The layer name \"{name}\" already belongs to layer {existing}.", nameof(name));
        _names[layer] = name;
    }

    /// <summary>Whether colliders on layers <paramref name="a"/> and <paramref name="b"/> collide.</summary>
    public bool Collides(int a, int b) => (_collides[Check(a)] & (1u << Check(b))) != 0;

    /// <summary>Lets two layers collide or not; the matrix stays symmetric.</summary>
    public void SetCollision(int a, int b, bool collides)
    {
        Check(a);
        Check(b);
        if (Collides(a, b) == collides) return;
        if (collides)
        {
            _collides[a] |= 1u << b;
            _collides[b] |= 1u << a;
        }
        else
        {
            _collides[a] &= ~(1u << b);
            _collides[b] &= ~(1u << a);
        }
        _changed();
    }

    /// <summary>The mask of the named layers: <c>layers.Mask("Ground", "Brick")</c>. An unknown name is an error.</summary>
    public int Mask(params string[] names)
    {
        ArgumentNullException.ThrowIfNull(names);
        int mask = 0;
        foreach (var name in names)
        {
            int layer = NameToLayer(name);
            if (layer < 0) throw new ArgumentException($"There is no physics layer named \"{name}\".", nameof(names));
            mask |= 1 << layer;
        }
        return mask;
    }

    /// <summary>
    /// Replaces the names and the matrix with authored settings. The settings are checked first
    /// and nothing changes when they are wrong.
    /// </summary>
    public void Apply(PhysicsLayerSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        string where = string.IsNullOrEmpty(settings.Name) ? "Physics layer settings" : $"Physics layer settings '{settings.Name}'";
        var names = settings.names ?? [];
        if (names.Length > Count) throw new ArgumentException($"{where}, field 'names': {names.Length} layers are named; there are only {Count}.");
        var newNames = new string[Count];
        Array.Fill(newNames, "");
        newNames[0] = DefaultName;
        for (int i = 0; i < names.Length; i++)
        {
            string n = names[i] ?? "";
            if (i == 0 && n != DefaultName && n.Length > 0) throw new ArgumentException($"{where}, field 'names[0]': layer 0 must be \"{DefaultName}\", not \"{n}\".");
            if (i == 0) continue;
            if (n.Length > 0 && Array.IndexOf(newNames, n) >= 0) throw new ArgumentException($"{where}, field 'names[{i}]': the layer name \"{n}\" is used twice.");
            newNames[i] = n;
        }
        var matrix = new uint[Count];
        Array.Fill(matrix, uint.MaxValue);
        var pairs = settings.ignore ?? [];
        for (int p = 0; p < pairs.Length; p++)
        {
            var pair = pairs[p];
            if (pair is null || pair.Length != 2) throw new ArgumentException($"{where}, field 'ignore[{p}]': every ignore entry is a pair of two layer names.");
            int a = Array.IndexOf(newNames, pair[0] ?? ""), b = Array.IndexOf(newNames, pair[1] ?? "");
            if (string.IsNullOrEmpty(pair[0]) || a < 0) throw new ArgumentException($"{where}, field 'ignore[{p}][0]': the pair names the unknown layer \"{pair[0]}\".");
            if (string.IsNullOrEmpty(pair[1]) || b < 0) throw new ArgumentException($"{where}, field 'ignore[{p}][1]': the pair names the unknown layer \"{pair[1]}\".");
            matrix[a] &= ~(1u << b);
            matrix[b] &= ~(1u << a);
        }
        Array.Copy(newNames, _names, Count);
        Array.Copy(matrix, _collides, Count);
        _changed();
    }

    /// <summary>The current names and matrix in their authored form.</summary>
    public PhysicsLayerSettings ToSettings()
    {
        int last = 0;
        for (int i = 0; i < Count; i++) if (_names[i].Length > 0) last = i;
        var ignore = new List<string[]>();
        for (int a = 0; a < Count; a++)
        for (int b = a; b < Count; b++)
        {
            if (Collides(a, b)) continue;
            if (_names[a].Length == 0 || _names[b].Length == 0) continue; // unnamed layers cannot be written by name
            ignore.Add([_names[a], _names[b]]);
        }
        return new PhysicsLayerSettings { names = _names[..(last + 1)], ignore = ignore.ToArray() };
    }

    internal bool CollidesUnchecked(int a, int b) => (_collides[a] & (1u << b)) != 0;

    /// <summary>The layers that <paramref name="layer"/> collides with, a bit per layer.</summary>
    internal uint CollisionMask(int layer) => _collides[layer];

    private void Reset()
    {
        Array.Fill(_names, "");
        _names[0] = DefaultName;
        Array.Fill(_collides, uint.MaxValue);
    }

    private static int Check(int layer)
    {
        if ((uint)layer >= Count) throw new ArgumentOutOfRangeException(nameof(layer), layer, "A layer is a number from 0 to 31.");
        return layer;
    }
}
