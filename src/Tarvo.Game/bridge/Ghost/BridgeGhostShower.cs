using Tarvo.Platform.Rendering;
using Tarvo.Platform.Scenes;

namespace Tarvo.CollectibleConsumers.Bridge;

/// <summary>
/// The pool of ghost blocks of one bridge: one block over each cell it is given, shown right or
/// wrong, or (after <see cref="Hack"/> data) solid in the owner's colour for good. The pool only
/// grows; surplus blocks are deactivated. Blocks are root entities of the bridge's scene.
/// <para>The preview's blocks stand half a cell up, where a placed piece's parts wait for their
/// row; the exit gate's marks of empty cells (<see cref="MarkEmpty"/>) sit in the cells themselves.</para>
/// </summary>
public sealed class BridgeGhostShower : Behaviour
{
    /// <summary>The template of one ghost block; its root carries a <see cref="GhostElement"/>.</summary>
    public Template? ghostTemplate;

    private readonly List<GhostElement> _ghostElements = new();
    private Vec3 _yAddition;
    private bool isActive = true;

    /// <summary>The pool, in creation order.</summary>
    public IReadOnlyList<GhostElement> Ghosts => _ghostElements;

    /// <summary>
    /// The preview shows a fit: blocks are up, and every one over a free cell. This is what a player
    /// reads off the preview, whatever colours draw it.
    /// </summary>
    public bool ShowsFit
    {
        get
        {
            int shown = 0;
            foreach (var g in _ghostElements)
            {
                if (!g.Entity.ActiveInHierarchy) continue;
                shown++;
                if (!g.ShowsFree) return false;
            }
            return shown > 0;
        }
    }

    /// <summary>False once a call with hack set has frozen the blocks.</summary>
    public bool IsActive => isActive;

    protected override void OnCreate() => _yAddition = new Vec3(0f, GridData.CellSize * 0.5f, 0f);

    protected override void OnDestroy()
    {
        // The blocks are roots of their own; they go with the bridge.
        foreach (var g in _ghostElements)
            if (g.Exists) g.Entity.Destroy();
    }

    /// <summary>
    /// Shows one block per element, at the shower's world position + <paramref name="firstPosition"/>
    /// + the cell's offset (bridge-local offsets added without rotation); right when
    /// <paramref name="reverseColors"/> equals the cell's full flag. With <paramref name="hack"/> the
    /// blocks rest on the cells, solid, and the shower ignores every later call.
    /// </summary>
    public void SetData(IReadOnlyList<GridElement> elements, Vec3 firstPosition, bool reverseColors, bool hack, Material? m) =>
        Show(elements, firstPosition, reverseColors, hack, m, raised: true);

    /// <summary>Marks <paramref name="empties"/> wrong, each block in its cell rather than above it: the cells a bridge still lacks.</summary>
    public void MarkEmpty(IReadOnlyList<GridElement> empties, Vec3 firstPosition) => Show(empties, firstPosition, true, false, null, raised: false);

    private void Show(IReadOnlyList<GridElement> elements, Vec3 firstPosition, bool reverseColors, bool hack, Material? m, bool raised)
    {
        if (!isActive) return;
        if (hack) isActive = false;
        int count = elements.Count;
        if (_ghostElements.Count < count && ghostTemplate is null)
        {
            Host.Log.Error($"{Entity.Name}: the ghost shower has no ghost template; no preview is shown.");
            return;
        }
        while (_ghostElements.Count < count)
        {
            var e = Host.Instantiate(ghostTemplate!);
            _ghostElements.Add(e.GetBehaviour<GhostElement>()
                ?? throw new InvalidOperationException($"The ghost template '{ghostTemplate!.Name}' has no {nameof(GhostElement)} on its root."));
        }
        if (hack) _yAddition = Vec3.Zero;
        var origin = Entity.Position + firstPosition + (raised ? _yAddition : Vec3.Zero);
        for (int i = 0; i < _ghostElements.Count; i++)
        {
            var ghost = _ghostElements[i];
            if (i < count)
            {
                var e = elements[i];
                ghost.Init(origin + e.coordinates.GetLocalPositionFromGrid(), reverseColors == e.isFull, hack, m);
            }
            else ghost.Deactivate();
        }
    }

    /// <summary>Makes every block shown now blink for <paramref name="seconds"/> (a refused placement); nothing once solid.</summary>
    public void Flash(float seconds)
    {
        if (!isActive) return;
        foreach (var g in _ghostElements)
            if (g.Entity.ActiveSelf) g.Flash(seconds);
    }

    /// <summary>Hides every block; nothing once the blocks have become solid.</summary>
    public void DeactivateAll()
    {
        if (!isActive) return;
        foreach (var g in _ghostElements) g.Deactivate();
    }
}
