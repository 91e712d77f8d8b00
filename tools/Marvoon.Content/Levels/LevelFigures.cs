namespace Marvoon.Content.Levels;

/// <summary>One catalogue record with what the tool measured on its deal.</summary>
public sealed record LevelFigures(
    int Id,
    int Map,
    int Difficulty,
    int Seed,
    double Target,
    int Tiles,
    int Layers,
    int Faces,
    long Nodes,
    int SeedsTried,
    double NaiveWinRate,
    bool HandMade)
{
    /// <summary>The rating a designer reads: from how often a casual player wins.</summary>
    public string Rating => NaiveWinRate switch
    {
        >= 0.5 => "easy",
        >= 0.15 => "medium",
        >= 0.03 => "hard",
        _ => "expert",
    };

    public bool MediumOrHarder => NaiveWinRate < 0.5;
}
