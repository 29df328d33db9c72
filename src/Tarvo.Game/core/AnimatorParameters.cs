namespace Tarvo.Core;

/// <summary>The parameters of a character's animator that the game sets.</summary>
public static class AnimatorParameters
{
    /// <summary>Float: the squared length of the character's movement this frame (1 running, 0 standing).</summary>
    public const string Speed = "Speed";

    /// <summary>Bool: a piece is being picked up or carried.</summary>
    public const string HasBlock = "HasBlock";

    /// <summary>Trigger: knocked over by a thrown piece.</summary>
    public const string Fall = "Fall";

    /// <summary>Trigger: this character won.</summary>
    public const string Dance = "Dance";

    /// <summary>Trigger: someone else won, or this character died.</summary>
    public const string Cry = "Cry";
}
