using BenchmarkDotNet.Attributes;
using Tarvo.Audio;
using Tarvo.Platform.Audio;
using Tarvo.Platform.Hosting;
using Tarvo.Platform.Services;

namespace Tarvo.Bench;

/// <summary>
/// Sound: making every cue's sound at start (it holds back the first frame), and asking for a
/// cue in steady play with the window's managed work for it (the level and pan from the
/// camera, a voice from the pool); only raylib's native calls are left out.
/// </summary>
[MemoryDiagnoser]
public class SoundBenchmark
{
    private GameHost _host = null!;
    private Platform.Rendering.Camera _camera = null!;
    private VoicePool _pool = null!;
    private double _now;
    private int _i;
    private static readonly string[] Cues = [SoundCues.PartLand, SoundCues.PickUp, SoundCues.Hit, SoundCues.Throw];

    [GlobalSetup]
    public void Setup()
    {
        _host = new GameHost(new GameHostOptions { Seed = 1 });
        _host.Screen.Resize(540, 960);
        var cam = _host.CreateEntity("Camera");
        cam.Position = new Vec3(0f, 10f, -10f);
        cam.Rotation = Quat.CreateFromYawPitchRoll(0f, MathF.PI / 4f, 0f);
        _camera = cam.AddBehaviour(new Platform.Rendering.Camera());
        _host.Sound.Listener = Vec3.Zero;
        _pool = new VoicePool(SoundCues.All.Length);
        _host.Sound.Requested += Present;
        foreach (var c in Cues) _host.Sound.PlayAt(c, Vec3.Zero, false); // each cue's count exists from here on
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public int MakeAllCues()
    {
        var sound = new Sound(new PersistentStore(new Log(), null));
        CueSynthesizer.AddAll(sound);
        return sound.Clips.Count;
    }

    [Benchmark(OperationsPerInvoke = 64)]
    public void AskForAndMixCue()
    {
        for (int k = 0; k < 64; k++)
        {
            int i = _i++;
            _host.Sound.PlayAt(Cues[i & 3], new Vec3((i % 17) - 8f, 0f, (i % 11) - 2f), fromPlayer: (i & 7) == 0, pitch: SoundCues.PartPitch(i));
        }
    }

    private void Present(SoundRequest request)
    {
        var (gain, _) = VoiceMix.For(request, _host.Sound.Listener, _camera);
        _now += 0.01;
        _pool.Retire(_now);
        _pool.Start(Array.IndexOf(SoundCues.All, request.Cue), gain, _now, 0.3, out _, out _, out _);
    }
}
