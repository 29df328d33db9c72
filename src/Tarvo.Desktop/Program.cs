using Tarvo.Content;
using Tarvo.Platform.Hosting;

namespace Tarvo.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        int frames = -1, seed = Environment.TickCount;
        string? dataDir = null;
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--frames": frames = int.Parse(Next()); break;
                case "--seed": seed = int.Parse(Next()); break;
                case "--data-dir": dataDir = Next(); break;
                case "--headless": break;
                default: Console.Error.WriteLine($"tarvo: unknown option '{args[i]}'"); return 2;
            }
        }
        using var host = new GameHost(new GameHostOptions
        {
            Seed = seed,
            DataDirectory = dataDir ?? GameHostOptions.DefaultDataDirectory,
            LogToConsole = true,
        });
        TarvoContent.Register(host);
        host.Boot(TarvoContent.BootScene);
        for (int f = 0; frames < 0 || f < frames; f++) host.Step(1);
        return 0;
    }
}
