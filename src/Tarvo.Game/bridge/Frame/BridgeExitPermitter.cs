using Tarvo.Collectors.BrickCollectors;
using Tarvo.Platform.Physics;
using Tarvo.Platform.Scenes;

namespace Tarvo.CollectibleConsumers.Bridge;

/// <summary>
/// The exit gate at a bridge's far end: shut until a character touches it while the grid is full,
/// then open for good. Touched while shut, it marks the grid's empty cells with the wrong-cell
/// ghosts until the character leaves <see cref="exitTrigger"/>.
/// <para>
/// A character on the landing beyond a shut gate (knocked or fallen there: only the owner's ride
/// starts in the lift) is let back onto the bridge, and the wall stands again for it once it is on
/// the bridge.
/// </para>
/// </summary>
public sealed class BridgeExitPermitter : Behaviour
{
    /// <summary>The gate's solid collider.</summary>
    public BoxCollider? c;

    /// <summary>The trigger volume at the gate; a character leaving it ends the gate's preview.</summary>
    public BoxCollider? exitTrigger;

    private BridgeConsumer? _bridgeConsumer;
    private BridgeGhostShower? _ghostShower;
    private readonly List<GridElement> _empties = new();

    /// <summary>Whether the gate has opened.</summary>
    public bool IsOpen => c is not null && !c.Enabled;

    protected override void OnCreate()
    {
        _bridgeConsumer = GetBehaviourInParent<BridgeConsumer>(includeInactive: true);
        _ghostShower = GetBehaviourInParent<BridgeGhostShower>(includeInactive: true);
    }

    protected override void OnFirstFrame()
    {
        if (exitTrigger is not null && c is not null) exitTrigger.Size = exitTrigger.Size with { X = c.Size.X };
    }

    /// <summary>
    /// The character with <paramref name="character"/> touched the gate: from the landing it is let
    /// back; otherwise as <see cref="OnEnter()"/>, except that only the player is shown the empty
    /// cells (an opponent's marks would be noise on a bridge the player does not build).
    /// </summary>
    public void OnEnter(Collider character)
    {
        if (c is { Enabled: true } && (_letBack ??= new GateLetThrough(this, c)).TryLetThrough(character)) return;
        Knock(character.GetBehaviour<CharacterBrickCollector>()?.IsPlayer ?? true);
    }

    private GateLetThrough? _letBack;

    protected override void OnFrame() => _letBack?.Update();

    /// <summary>A character touched the gate.</summary>
    public void OnEnter() => Knock(showEmpty: true);

    private void Knock(bool showEmpty)
    {
        var grid = _bridgeConsumer?.GridData;
        if (_bridgeConsumer is null || grid is null) return;
        _empties.Clear();
        foreach (var e in grid._grid)
            if (!e.isFull) _empties.Add(e);
        if (_empties.Count == 0)
        {
            if (c is not null) c.Enabled = false;
            return;
        }
        if (!showEmpty) return;
        _bridgeConsumer.canShowGhosts = false;
        if (_ghostShower is null) return;
        _ghostShower.DeactivateAll();
        _ghostShower.MarkEmpty(_empties, _bridgeConsumer.firstCoordinate);
    }

    /// <summary>The character left the gate's trigger: the per-frame preview comes back.</summary>
    public void OnExit()
    {
        if (_bridgeConsumer is not null) _bridgeConsumer.canShowGhosts = true;
        _ghostShower?.DeactivateAll();
    }
}
