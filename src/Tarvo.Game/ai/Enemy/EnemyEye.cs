using Tarvo.Collectibles;
using Tarvo.Collectibles.BrickCollectibles;
using Tarvo.Colors.AtlasPickers;
using Tarvo.Platform.Loop;
using Tarvo.Platform.Physics;
using Tarvo.Platform.Scenes;
using Tarvo.Stages;

namespace Tarvo.StateMachine.States.Enemy;

/// <summary>
/// An opponent's sense of bricks: a trigger box on a direct child of the opponent that lists the
/// collectible pieces of the opponent's current stage lying inside it. When the opponent moves up
/// a stage the box goes blind for two frames with an empty list, then opens again and physics
/// reports every piece already inside it, so the list fills with the new stage's pieces. A piece
/// that was carried inside the box and is let go there is listed again once it is free.
/// </summary>
public sealed class EnemyEye : Behaviour
{
    /// <summary>The trigger box that senses bricks; the box on this entity when not set.</summary>
    public BoxCollider? eye;

    /// <summary>The stage whose pieces are sensed; 0 at start.</summary>
    public int stageIndex;

    private Routine? _reset;

    // Every piece of the stage inside the box, collectible or not: a piece carried through the box
    // and thrown down inside it never leaves and enters again, yet is there to collect once more.
    private readonly List<BrickCollectibleBase> _inside = new();

    /// <summary>
    /// The sensed pieces, in order of contact; a piece may be listed more than once. The list is
    /// made once and never replaced: the opponent's states hold it.
    /// </summary>
    public List<CollectibleBase> bricks { get; private set; } = null!;

    protected override void OnCreate()
    {
        bricks = new List<CollectibleBase>();
        eye ??= GetBehaviour<BoxCollider>()
            ?? throw new InvalidOperationException($"{Entity.Name} has an enemy eye but no box collider.");
        CharacterStagePasser.OnStageChange += SetStageIndex;
    }

    protected override void OnDestroy() => CharacterStagePasser.OnStageChange -= SetStageIndex;

    private void SetStageIndex(Entity character, AtlasGroup? group, int stageIndex)
    {
        if (Entity.Parent != character) return;
        this.stageIndex = stageIndex;
        ResetCollider();
    }

    private void ResetCollider()
    {
        var box = eye!;
        var size = box.Size;
        box.Enabled = false;
        bricks.Clear();
        _inside.Clear();
        // A second stage change while blind starts the two frames again.
        StopRoutine(_reset);
        _reset = StartRoutine(Reopen(box, size));
    }

    private static IEnumerator<Wait> Reopen(BoxCollider box, Vec3 size)
    {
        yield return Wait.Frame;
        yield return Wait.Frame;
        box.Size = size;
        box.Enabled = true;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var brick = other.Entity.GetBehaviour<BrickCollectibleBase>();
        if (brick is null || brick.stageIndex != stageIndex) return;
        bricks.Add(brick);
        _inside.Add(brick);
    }

    protected override void OnTriggerExit(Collider other)
    {
        var brick = other.Entity.GetBehaviour<BrickCollectibleBase>();
        if (brick is null || brick.stageIndex != stageIndex) return;
        bricks.Remove(brick);
        _inside.Remove(brick);
    }

    // A piece destroyed inside the box (its exit may reach no behaviour of it) is dropped too; a
    // piece inside that is free again (thrown or knocked loose) is listed again.
    protected override void OnFrame()
    {
        bricks.RemoveAll(static b => !b.Exists || !b.IsCollectible());
        _inside.RemoveAll(static b => !b.Exists);
        for (int i = 0; i < _inside.Count; i++)
        {
            var b = _inside[i];
            if (b.IsCollectible() && !bricks.Contains(b)) bricks.Add(b);
        }
    }
}
