using Tarvo.Platform;
using Tarvo.Platform.Assets;
using Tarvo.Platform.Loop;
using Tarvo.Platform.Rendering;
using Tarvo.Platform.Scenes;

namespace Tarvo.Spawners;

/// <summary>
/// Serves the particle requests of one kind from a pool of ready effects, children of its entity.
/// The pool holds <see cref="poolCount"/> effects once the data has loaded, grows when more are
/// lent at once and never shrinks; every lent effect comes back 1 second later. Requests made
/// before the data has loaded are dropped.
/// </summary>
public sealed class ParticleSpawner : Behaviour
{
    /// <summary>Seconds an effect stays lent out.</summary>
    public const float LendSeconds = 1f;

    /// <summary>The data of the kind this spawner serves.</summary>
    public AssetKey particleData;

    /// <summary>Effects made in advance.</summary>
    public int poolCount = 10;

    private readonly List<ParticleEffect> _availables = new();
    private readonly List<ParticleEffect> _used = new();
    private readonly Queue<(ParticleEffect Effect, float Until)> _lent = new();
    private ParticleData? pData;
    private Template? _template;
    private Action<int, Vec3, float>? _onRequested;

    /// <summary>The loaded data; null until the load has finished.</summary>
    public ParticleData? Data => pData;

    public IReadOnlyList<ParticleEffect> Availables => _availables;
    public IReadOnlyList<ParticleEffect> Used => _used;

    protected override void OnCreate()
    {
        _onRequested = OnParticleRequested;
        ParticleSpawnEventChannel.OnParticleRequested += _onRequested;
    }

    protected override void OnDestroy()
    {
        if (_onRequested is not null) ParticleSpawnEventChannel.OnParticleRequested -= _onRequested;
    }

    protected override void OnFirstFrame() => StartRoutine(Load());

    private IEnumerator<Wait> Load()
    {
        var op = Host.Assets.LoadAssetAsync<ParticleData>(particleData);
        while (!op.IsDone) yield return Wait.Frame;
        if (op.Result is null)
        {
            Host.Log.Error($"{Entity.Name}: the particle data '{particleData}' could not be loaded; its bursts are never shown.");
            yield break;
        }
        var templateOp = Host.Assets.LoadTemplateAsync(op.Result.particleSystem);
        while (!templateOp.IsDone) yield return Wait.Frame;
        if (templateOp.Result is null)
        {
            Host.Log.Error($"{Entity.Name}: the effect '{op.Result.particleSystem}' of the particle data '{particleData}' is not registered; its bursts are never shown.");
            yield break;
        }
        _template = templateOp.Result;
        for (int i = 0; i < poolCount; i++) _availables.Add(Create());
        pData = op.Result;
    }

    private ParticleEffect Create()
    {
        var e = Host.Instantiate(_template!, Entity);
        return e.GetBehaviourInChildren<ParticleEffect>(includeInactive: true)
            ?? throw new InvalidOperationException($"The effect template '{_template!.Name}' has no particle effect.");
    }

    /// <summary>Serves a request of this spawner's kind: an idle (or new) effect plays at <paramref name="position"/>, turned by <paramref name="yAngle"/> degrees about y.</summary>
    public void OnParticleRequested(int index, Vec3 position, float yAngle)
    {
        if (pData is null || index != pData.Index) return;
        ParticleEffect effect;
        if (_availables.Count > 0)
        {
            effect = _availables[0];
            _availables.RemoveAt(0);
        }
        else effect = Create();
        effect.Entity.SetPositionAndRotation(position, MathX.Euler(0f, yAngle, 0f));
        effect.Play();
        _used.Add(effect);
        _lent.Enqueue((effect, Time.Time + LendSeconds));
    }

    // The returns, in lending order: every effect lent at the same time comes back together.
    protected override void OnFrame()
    {
        while (_lent.Count > 0 && _lent.Peek().Until <= Time.Time)
        {
            var (effect, _) = _lent.Dequeue();
            _used.Remove(effect);
            _availables.Add(effect);
        }
    }
}
