namespace Tarvo.Platform.Rendering;

/// <summary>
/// A ribbon behind a moving entity: the points it passed in the last <see cref="Lifetime"/>
/// seconds, drawn from its current position (gradient position 0, <see cref="StartWidth"/>) to
/// the oldest point (position 1, <see cref="EndWidth"/>). Points are recorded after every frame
/// step, once the entity has moved at least <see cref="MinVertexDistance"/>.
/// </summary>
public sealed class Trail : Scenes.Behaviour
{
    private TrailPoint[] _points = new TrailPoint[32];
    private int _start, _count;
    private Gradient _gradient = new();

    /// <summary>Seconds a point stays on the trail.</summary>
    public float Lifetime { get; set; } = 0.5f;

    /// <summary>Width at the entity and at the tail end, in world units.</summary>
    public float StartWidth { get; set; } = 0.3f;

    public float EndWidth { get; set; }

    /// <summary>Distance in world units the entity moves before a new point is recorded.</summary>
    public float MinVertexDistance { get; set; } = 0.1f;

    /// <summary>False: no new points are recorded; the trail fades out.</summary>
    public bool Emitting { get; set; } = true;

    /// <summary>Colour along the trail, from the entity (0) to the tail (1).</summary>
    public Gradient ColorGradient
    {
        get => _gradient;
        set => _gradient = value ?? throw new ArgumentNullException(nameof(value));
    }

    public int PointCount => _count;

    /// <summary>The recorded point <paramref name="index"/>, 0 being the oldest.</summary>
    public TrailPoint GetPoint(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        return _points[(_start + index) % _points.Length];
    }

    /// <summary>Forgets every point (after the entity jumped somewhere else).</summary>
    public void Clear()
    {
        _start = 0;
        _count = 0;
    }

    protected internal override void OnEnable()
    {
        Host.Rendering.Add(this);
        Clear();
    }

    protected internal override void OnDisable() => Host.Rendering.Remove(this);

    protected internal override void OnAfterFrame() => Record(Entity.Position, Time.Time);

    internal void Record(Vec3 position, float now)
    {
        while (_count > 0 && now - _points[_start].Time > Lifetime)
        {
            _start = (_start + 1) % _points.Length;
            _count--;
        }
        if (!Emitting) return;
        if (_count > 0 && Vec3.DistanceSquared(GetPoint(_count - 1).Position, position) < MinVertexDistance * MinVertexDistance) return;
        if (_count == _points.Length)
        {
            var bigger = new TrailPoint[_points.Length * 2];
            for (int i = 0; i < _count; i++) bigger[i] = GetPoint(i);
            _points = bigger;
            _start = 0;
        }
        _points[(_start + _count) % _points.Length] = new TrailPoint(position, now);
        _count++;
    }
}
