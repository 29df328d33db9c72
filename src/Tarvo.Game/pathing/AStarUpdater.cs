using Tarvo.Platform.Physics;
using Tarvo.Platform.Scenes;

namespace Tarvo.Collectibles.BrickCollectibles;

/// <summary>
/// Keeps the path graph in step with one brick part (or a ghost block): its layer follows the
/// part's role (carried, loose, placed) and the graph is updated over the part's box when the
/// part is picked up, comes to rest, or is placed into a bridge.
/// </summary>
public sealed class AStarUpdater : Behaviour
{
    /// <summary>The part's collider; its world bounds are the area of every update.</summary>
    public BoxCollider? _boxCollider;

    /// <summary>Layer numbers of the part once placed, while carried, and when knocked or thrown loose.</summary>
    public int targetLayerOnPlace, targetLayerOnCollect, targetLayerOnDrop;

    private BrickCollectibleBase? _piece;
    private BrickForceAdder? _forceAdder;

    /// <summary>How many graph updates this part has asked for.</summary>
    public int UpdateCount { get; private set; }

    protected override void OnCreate()
    {
        _boxCollider ??= GetBehaviour<BoxCollider>();
        _piece = GetBehaviourInParent<BrickCollectibleBase>();
        if (_piece is not null) _piece.OnCollect += OnCollect;
        _forceAdder = GetBehaviourInParent<BrickForceAdder>();
        if (_forceAdder is not null)
        {
            _forceAdder.OnDecollect += OnDecollect;
            _forceAdder.OnStop += UpdateGraph;
        }
    }

    protected override void OnDestroy() => Unsubscribe();

    private void Unsubscribe()
    {
        if (_piece is not null) _piece.OnCollect -= OnCollect;
        if (_forceAdder is not null)
        {
            _forceAdder.OnDecollect -= OnDecollect;
            _forceAdder.OnStop -= UpdateGraph;
        }
    }

    /// <summary>The part has been placed into a bridge (or a ghost became solid): collider on, placed layer, graph updated.</summary>
    public void Init()
    {
        // A placed part belongs to the bridge now; its piece's events no longer concern it.
        Unsubscribe();
        _piece = null;
        _forceAdder = null;
        if (_boxCollider is not null) _boxCollider.Enabled = true;
        Entity.Layer = targetLayerOnPlace;
        UpdateGraph();
    }

    private void OnCollect(Colors.AtlasPickers.AtlasGroup group, bool isPlayer)
    {
        Entity.Layer = targetLayerOnCollect;
        UpdateGraph();
    }

    private void OnDecollect() => Entity.Layer = targetLayerOnDrop;

    private void UpdateGraph()
    {
        if (_boxCollider is null) return;
        UpdateCount++;
        Host.Pathing.UpdateGraph(_boxCollider.Bounds);
    }
}
