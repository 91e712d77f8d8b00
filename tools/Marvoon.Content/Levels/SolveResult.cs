namespace Marvoon.Content.Levels;

/// <summary>What the solver found: a winning order of picks (tile indices), or none, and the work it took.</summary>
public sealed record SolveResult(int[]? Picks, long Nodes, bool BudgetExhausted)
{
    public bool Won => Picks is not null;
}
