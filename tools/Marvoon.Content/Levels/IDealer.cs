namespace Marvoon.Content.Levels;

/// <summary>Deals a level the way the game does, and replays a pick order on the game's own rules.</summary>
public interface IDealer
{
    /// <summary>The board the game lays out for a map text, faces count and seed; a hand-made map brings its own faces.</summary>
    SolverBoard Deal(string mapJson, bool handMade, int difficulty, int seed);

    /// <summary>
    /// Plays the picks (grid places, in order) on the game's level model and tells whether every
    /// pick was of a free tile and the level ended won, never failed on the way.
    /// </summary>
    bool ReplayWins(string mapJson, bool handMade, int difficulty, int seed, IReadOnlyList<BoardTile> picks);
}
