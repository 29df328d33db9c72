namespace Tarvo.Platform.Physics;

internal sealed partial class TriggerPass
{
    // Moving triggers of their own (an opponent's wide eye, a character's interactor) would move
    // their Jitter bodies every step, and each move re-inserts the shape into Jitter2's tree and
    // walks everything its box covers twice: for a box that sees most of a stage that is most of a
    // frame. Triggers make no contacts, so nothing in Jitter2 needs them where they are: a moving
    // one is left where it was and kept in this short list, which the pass reads in place of the
    // tree, at the collider's true pose. Once it has stood still for a while (and before any query
    // that takes triggers), its body catches up and it goes back to the tree.
    private readonly List<Collider> _sensors = new();
    private const int SensorIdleStepsToSettle = 30;

    /// <summary>A trigger with a static Jitter body of its own.</summary>
    public static bool IsSensor(Collider c) => c.IsTrigger && c is BoxCollider && c.BoundBody is null;

    private bool IsLeftBehind(Collider c) => c.TriggerSlot >= 0 && Of(c).LeftBehind;

    /// <summary>The sensor moved: its Jitter body stays behind and the pass finds it through the list.</summary>
    public void LeaveBehind(Collider c)
    {
        ref var t = ref Of(c);
        t.IdleSteps = 0;
        if (t.LeftBehind) return;
        t.LeftBehind = true;
        t.SeenVersion = c.Entity.TransformVersion;
        _sensors.Add(c);
    }

    /// <summary>The collider's own Jitter body was put where the collider stands: nothing is left behind.</summary>
    public void CaughtUp(Collider c)
    {
        if (c.TriggerSlot >= 0) Of(c).LeftBehind = false;
    }

    /// <summary>Moves a left-behind sensor's Jitter body to the collider.</summary>
    private static void CatchUp(ref Tracked t, Collider c)
    {
        t.LeftBehind = false;
        if (c.OwnBody is not { } own) return;
        PhysicsWorld.WorldPose(c, out var position, out var rotation);
        own.Position = JitterConvert.ToJ(position);
        var orientation = JitterConvert.ToJ(rotation);
        if (own.Orientation != orientation) own.Orientation = orientation;
    }

    /// <summary>Every left-behind sensor catches up: for queries that report triggers.</summary>
    public void CatchUpSensors()
    {
        for (int i = 0; i < _sensors.Count; i++)
        {
            var c = _sensors[i];
            if (IsLeftBehind(c)) CatchUp(ref Of(c), c);
        }
        _sensors.Clear();
    }

    /// <summary>Drops the sensors that caught up or left; those that stood still long enough catch up.</summary>
    private void SettleSensors()
    {
        int keep = 0;
        for (int i = 0; i < _sensors.Count; i++)
        {
            var c = _sensors[i];
            if (!IsLeftBehind(c)) continue;
            ref var t = ref Of(c);
            if (!c.InWorld || c.OwnBody is null)
            {
                // Switched off or reshaped: it catches up when it is built or switched on again.
                t.LeftBehind = false;
                continue;
            }
            int version = c.Entity.TransformVersion;
            if (version != t.SeenVersion)
            {
                t.SeenVersion = version;
                t.IdleSteps = 0;
            }
            else if (++t.IdleSteps >= SensorIdleStepsToSettle)
            {
                CatchUp(ref t, c);
                continue;
            }
            _sensors[keep++] = c;
        }
        _sensors.RemoveRange(keep, _sensors.Count - keep);
    }
}
