namespace Tarvo.Desktop.Interface;

/// <summary>The faces of the game's font.</summary>
internal enum FontFace
{
    Regular,
    Bold,
    Mono,
}
