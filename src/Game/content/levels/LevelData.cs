using System.Numerics;

namespace Bladeholm.Game.Content.Levels;

/// <summary>One enemy knight of a level: where it starts, what it carries and how well it fights.</summary>
/// <param name="Position">Start position in arena space (metres, +Y up).</param>
/// <param name="Yaw">Start heading in degrees about +Y.</param>
/// <param name="Sword">Sword number 1 to 7.</param>
/// <param name="Shield">Shield number 1 to 4.</param>
/// <param name="Armour">Armour number 1 to 3.</param>
/// <param name="Difficulty">0 (the gentlest) to 1 (the hardest), fed to the melee package's difficulty data.</param>
public sealed record EnemySpawn(Vector3 Position, float Yaw, int Sword, int Shield, int Armour, float Difficulty);

/// <summary>What one level is: its area's arena, the kills it asks for, who fights and where the player starts.</summary>
/// <param name="Number">Level number 1 to 13.</param>
/// <param name="Area">Area 1 (levels 1-2), 2 (3-7) or 3 (8-13).</param>
/// <param name="Target">Kills needed to win (the level's <c>levelsTarget</c> entry).</param>
/// <param name="PlayerStart">The player's start marker position.</param>
/// <param name="PlayerYaw">The player's start heading in degrees.</param>
/// <param name="Enemies">The level's knights, each on its own start marker.</param>
/// <param name="Story">The story panel's short text (shown from level 3 on; empty below).</param>
/// <param name="TimeLimitSeconds">The countdown where the level runs one; 0 when it has none.</param>
/// <param name="MaxAttackers">How many knights may attack at once.</param>
public sealed record LevelDef(
    int Number,
    int Area,
    int Target,
    Vector3 PlayerStart,
    float PlayerYaw,
    IReadOnlyList<EnemySpawn> Enemies,
    string Story,
    int TimeLimitSeconds,
    int MaxAttackers)
{
    /// <summary>
    /// The level's knights stand as sparring partners: they take blows but never move or swing, so a
    /// player learning the controls is never hit while a lesson is on the screen.
    /// </summary>
    public bool Sparring { get; init; }

    /// <summary>
    /// Knights in the fight at once; the rest wait outside and step in, in their order, as others fall.
    /// 0 lets them all in from the start.
    /// </summary>
    public int AtOnce { get; init; }
}
