namespace Tarvo.Bot;

/// <summary>What kind of input a <see cref="BotPress"/> is.</summary>
public enum BotPressKind
{
    Stick,
    Release,
    Tap,
}
