using BenchmarkDotNet.Attributes;
using Tarvo.Platform;
using Tarvo.Platform.Hosting;

namespace Tarvo.Bench.Physics;

/// <summary>
/// A frame of physics at the two ends of a level: a world of nothing but floor, walls and trigger
/// zones, and a whole level's bodies (five bridges of 60 placed parts, 80 free pieces of which 5
/// are in flight, five walking characters). A level's frame budget needs the second well under
/// 200 us, and the first to cost next to nothing.
/// </summary>
[MemoryDiagnoser]
public class PhysicsLevelBenchmark
{
    public const int Bridges = 5, BridgeColumns = 5, BridgeRows = 12, FreePieces = 80, Flying = 5, Characters = 5;

    private GameHost _empty = null!, _level = null!;

    [GlobalSetup]
    public void Setup()
    {
        _empty = PhysicsScene.NewHost();
        PhysicsScene.AddStatics(_empty, Vec3.Zero);
        _empty.Step(120);

        _level = PhysicsScene.NewHost();
        // One ground for the whole level: the free pieces' stage and, beyond it, the bridges.
        PhysicsScene.AddStatics(_level, Vec3.Zero);
        PhysicsScene.Static(_level, "bridge ground", new Vec3(0f, -0.5f, 50f), Quat.Identity, new Vec3(60f, 1f, 60f), 1);
        for (int b = 0; b < Bridges; b++)
            for (int row = 0; row < BridgeRows; row++)
                for (int column = 0; column < BridgeColumns; column++)
                {
                    // Parts sit edge to edge as in a filled grid: three cells across, two deep.
                    var at = new Vec3(-24f + b * 11f + column * 3f * PhysicsScene.Cell, 0.32f, 26f + row * 2f * PhysicsScene.Cell);
                    PhysicsScene.RestingPiece(_level, "placed", at);
                }
        for (int i = 0; i < FreePieces - Flying; i++)
            PhysicsScene.RestingPiece(_level, "free", new Vec3(-16f + (i % 12) * 2.8f, 0.32f, -16f + (i / 12) * 2.6f));
        for (int i = 0; i < Flying; i++) PhysicsScene.FlyingPiece(_level, PhysicsScene.FlyingHome(i));
        for (int i = 0; i < Characters; i++) PhysicsScene.Character(_level, PhysicsScene.CharacterStart(i), i);
        _level.Step(120);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _empty.Dispose();
        _level.Dispose();
    }

    [Benchmark]
    public void EmptyWorldStep() => _empty.Step(1f / 60f);

    [Benchmark]
    public void WholeLevelStep() => _level.Step(1f / 60f);
}
