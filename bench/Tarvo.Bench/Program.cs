using BenchmarkDotNet.Running;

namespace Tarvo.Bench;

public static class Program
{
    // dotnet run -c Release --project bench/Tarvo.Bench -- --filter '*'
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
