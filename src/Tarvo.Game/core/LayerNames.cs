namespace Tarvo.Core;

/// <summary>The physics layers the game looks up by name; the authored layer settings must name them.</summary>
public static class LayerNames
{
    /// <summary>Walkable floors: stage floors, bridges, ramps. A flying piece that touches one comes to rest.</summary>
    public const string Ground = "Ground";

    /// <summary>The solid cells of brick pieces.</summary>
    public const string Brick = "Brick";

    /// <summary>The characters' controllers.</summary>
    public const string Character = "Character";
}
