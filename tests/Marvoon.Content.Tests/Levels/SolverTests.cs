using Marvoon.Content.Levels;

namespace Marvoon.Content.Tests.Levels;

public class SolverTests
{
    // A diagonal chain: each tile covers the one below it, so the picks are forced from the top down.
    private static List<BoardTile> Chain(params int[] facesTopFirst) =>
        facesTopFirst.Select((f, i) => new BoardTile(facesTopFirst.Length - 1 - i, facesTopFirst.Length - 1 - i, facesTopFirst.Length - 1 - i, f)).ToList();

    [Fact]
    public void ForcedOrderThatFillsTheTrayIsLost()
    {
        // Six different faces wait, then a seventh tile pairs one of them: seven places, no set.
        var tiles = Chain(1, 2, 3, 4, 5, 6, 1, 1, 2, 2, 3, 3, 4, 4, 5, 5, 6, 6);
        var result = Solver.Solve(new SolverBoard(tiles));
        Assert.False(result.Won);
        Assert.False(result.BudgetExhausted);
    }

    [Fact]
    public void ForcedOrderWithFiveWaitingFacesIsWon()
    {
        // Five faces wait, the sixth place takes a pair, the next tile completes: never seven at once.
        var tiles = Chain(1, 2, 3, 4, 5, 1, 1, 2, 2, 3, 3, 4, 4, 5, 5);
        var board = new SolverBoard(tiles);
        var result = Solver.Solve(board);
        Assert.True(result.Won);
        Assert.Equal(Enumerable.Range(0, tiles.Count), result.Picks!);
    }

    [Fact]
    public void ChoosesTheOnlyWinningOrderAmongTraps()
    {
        // Two chains: emptying the left one first puts seven different faces in the tray; the win
        // takes one tile from the left, then the pair that completes it from the right, and so on.
        var left = Enumerable.Range(1, 7).Select((f, i) => new BoardTile(6 - i, 6 - i, 6 - i, f));
        var rightFaces = Enumerable.Range(1, 7).SelectMany(f => new[] { f, f }).ToArray();
        var right = rightFaces.Select((f, i) => new BoardTile(60 - i, 13 - i, 13 - i, f));
        var tiles = left.Concat(right).ToList();
        var result = Solver.Solve(new SolverBoard(tiles));
        Assert.True(result.Won);
        Assert.True(Referee.Wins(tiles, result.Picks!));
        Assert.False(Referee.Wins(tiles, Enumerable.Range(0, tiles.Count).ToArray()));
    }

    [Fact]
    public void NotAMultipleOfThreeIsNeverWon()
    {
        var tiles = new List<BoardTile> { new(0, 0, 0, 1), new(2, 0, 0, 1), new(4, 0, 0, 1), new(6, 0, 0, 2) };
        Assert.False(Solver.Solve(new SolverBoard(tiles)).Won);
    }

    [Fact]
    public void EveryWinTheSolverReportsHoldsUnderAnIndependentReferee()
    {
        var layouts = LayoutCatalog.All.Where((_, i) => i % 6 == 0).ToList();
        var won = 0;
        foreach (var layout in layouts)
        {
            for (var seed = 1; seed <= 3; seed++)
            {
                var tiles = Referee.Deal(layout, Math.Min(12, layout.Count / 3), seed);
                var result = Solver.Solve(new SolverBoard(tiles));
                if (!result.Won) continue;
                won++;
                Assert.True(Referee.Wins(tiles, result.Picks!), $"{layout.Name} seed {seed}");
            }
        }
        Assert.True(won > layouts.Count, "the solver should win most of these deals");
    }

    [Fact]
    public void NaiveBotWinsSimpleBoardsAndLosesForcedTraps()
    {
        var easy = new SolverBoard(Chain(1, 1, 1, 2, 2, 2));
        var trap = new SolverBoard(Chain(1, 2, 3, 4, 5, 6, 1, 1, 2, 2, 3, 3, 4, 4, 5, 5, 6, 6));
        Assert.Equal(1.0, NaiveBot.WinRate(easy, 20, 1));
        Assert.Equal(0.0, NaiveBot.WinRate(trap, 20, 1));
        var layout = LayoutCatalog.All.First(l => l.Count > 100);
        var board = new SolverBoard(Referee.Deal(layout, 10, 5));
        Assert.Equal(NaiveBot.WinRate(board, 50, 9), NaiveBot.WinRate(board, 50, 9));
    }
}
