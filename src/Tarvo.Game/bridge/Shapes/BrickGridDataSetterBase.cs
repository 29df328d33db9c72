using System.Globalization;
using Tarvo.Platform;
using Tarvo.Platform.Scenes;

namespace Tarvo.Collectibles.BrickCollectibles;

/// <summary>
/// The shape set of a piece: its orientations in the order the fit search numbers them, and the
/// current one. Only <see cref="Get"/> changes the current orientation; the mirror layout of the
/// visual follows it only when <see cref="GetCurrent"/> is called (when the piece is placed).
/// </summary>
public class BrickGridDataSetterBase : Behaviour
{
    /// <summary>How to mirror the visual; its list stays empty for pieces without mirrored orientations.</summary>
    public BrickMirrorData mirrorData;

    /// <summary>The orientations; every piece has at least one.</summary>
    public BrickGridData[] _gridDatas = [];

    private int current;

    /// <summary>The number of orientations.</summary>
    public int DataCount => _gridDatas.Length;

    /// <summary>The index of the current orientation.</summary>
    public int CurrentIndex => current;

    /// <summary>
    /// Makes orientation <paramref name="i"/> current and returns it. A negative i counts once from
    /// the end (-1 is the last); larger values wrap. Callers pass i ≥ -<see cref="DataCount"/>.
    /// </summary>
    public BrickGridData Get(int i)
    {
        int count = _gridDatas.Length;
        if (count == 0) throw new InvalidOperationException($"{this} has no orientations.");
        if (i < 0) i += count;
        current = i % count;
        return _gridDatas[current];
    }

    /// <summary>The current orientation; applies its handedness to the visual when the piece has mirror parts.</summary>
    public BrickGridData GetCurrent()
    {
        var data = _gridDatas[current];
        if (!mirrorData.brickMirrorData.IsEmptyOrNull()) mirrorData.SetVisuals(data.IsMirrored);
        return data;
    }

    /// <summary>The rotation of the current orientation: minus the angle its name ends in, about y.</summary>
    public Quat GetRotation() => MathX.Euler(0f, -AngleOf(_gridDatas[current]), 0f);

    /// <summary>Turns this piece's entity into the current orientation at once.</summary>
    public void Rotate() => Entity.LocalRotation = GetRotation();

    /// <summary>The angle in whole degrees that an orientation's name ends in, after its last space; false when it ends in none.</summary>
    public static bool TryGetAngle(string name, out int angle) =>
        int.TryParse(name.AsSpan(name.LastIndexOf(' ') + 1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out angle);

    /// <summary>The angle in whole degrees that an orientation's name ends in, after its last space.</summary>
    internal static int AngleOf(BrickGridData data)
    {
        if (!TryGetAngle(data.Name, out int angle))
            throw new FormatException($"Orientation '{data.Name}' must end in its angle in whole degrees after a space, as in \"L 90\".");
        return angle;
    }
}
