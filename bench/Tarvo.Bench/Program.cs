using BenchmarkDotNet.Running;

namespace Tarvo.Bench;

public static class Program
{
    // dotnet run -c Release --project bench/Tarvo.Bench -- --filter '*'
    // dotnet run -c Release --project bench/Tarvo.Bench -- lockstep [steps]   (see Physics/LockstepPhysics)
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "lockstep") Physics.LockstepPhysics.Run(args[1..]);
        else BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
