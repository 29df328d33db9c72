using Tarvo.Bot;
using Tarvo.Platform.Input;
using Tarvo.Platform.Rendering;

namespace Tarvo.Desktop.Input;

/// <summary>The player bot at the devices: it plays through the input a person has.</summary>
public sealed class BotFeed(PlayerBot bot) : IInputFeed
{
    public PlayerBot Bot { get; } = bot ?? throw new ArgumentNullException(nameof(bot));

    public void Apply(InputState input, Screen screen, float gameTime) => Bot.Apply(input, screen, gameTime);
}
