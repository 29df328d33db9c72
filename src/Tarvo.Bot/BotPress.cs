namespace Tarvo.Bot;

/// <summary>
/// One thing the bot did at the devices: the stick pointed (<see cref="Stick"/>, x right, y up),
/// the finger lifted (a release, as Space), or a tap at <see cref="Point"/> (screen pixels from the
/// bottom left). A release and a tap end by themselves in the next frame.
/// </summary>
public readonly record struct BotPress(BotPressKind Kind, Vec2 Stick = default, Vec2 Point = default);
