/*
 * Pins the shape of the difficulty curve and the level plan built from it, using bounds instead of
 * exact figures. The first test samples DifficultyCurve.Target directly; the others build the full
 * plan with LevelPlanner and look at its maps and face counts.
 */
using Marvoon.Content.Levels;

namespace Marvoon.Content.Tests.Levels;

public class DifficultyCurveTests
{
    [Fact]
    public void StartsGentleRisesAndPeaksEveryTenthLevel()
    {
        var early = Enumerable.Range(5, 20).Average(DifficultyCurve.Target);
        var late = Enumerable.Range(1000, 200).Average(DifficultyCurve.Target);
        Assert.True(early < 0.15 && late > 0.5, $"early {early:F2}, late {late:F2}");
        // The peaks run from 50 to 1190. Level 50, for example, must be harder than both 46 and
        // 51.
        foreach (var peak in Enumerable.Range(5, 115).Select(k => k * 10))
        {
            Assert.True(DifficultyCurve.Target(peak) > DifficultyCurve.Target(peak - 4), $"level {peak}");
            Assert.True(DifficultyCurve.Target(peak) > DifficultyCurve.Target(peak + 1), $"level {peak}");
        }
    }

    [Fact]
    public void PlanNeverRepeatsAMapOnConsecutiveLevelsAndKeepsFacesInRange()
    {
        var plans = LevelPlanner.Build(LayoutCatalog.All, DifficultyCurve.LevelCount);
        Assert.Equal(DifficultyCurve.LevelCount, plans.Count);
        for (var i = 1; i < plans.Count; i++) Assert.NotEqual(plans[i - 1].Map, plans[i].Map);
        Assert.All(plans, p => Assert.InRange(p.Difficulty, 1, 20));
        Assert.True(plans.Select(p => p.Map).Distinct().Count() >= 60, "the plan should use most maps");
        // A second build from the same input must match entry for entry, so the planner may not
        // depend on chance or on earlier runs.
        Assert.Equal(plans, LevelPlanner.Build(LayoutCatalog.All, DifficultyCurve.LevelCount));
    }

    [Fact]
    public void LateWideBoardsUseMostOfTheFaceRangeAndNearlyEveryMapComesUp()
    {
        var plans = LevelPlanner.Build(LayoutCatalog.All, DifficultyCurve.LevelCount);
        Assert.True(plans.Skip(1000).Max(p => p.Difficulty) >= 18, "the hardest late boards should reach 18 or more faces");
        Assert.True(plans.Select(p => p.Map).Distinct().Count() >= LayoutCatalog.All.Count - 5, "nearly every map should be played");
        Assert.Equal(LevelPlanner.Faces(0.3, 60, 2), LevelPlanner.Faces(0.3, 120, 3)); // small boards keep the plain rise
        // Both calls have the same target and 240 tiles; the board with 8 layers must get strictly
        // fewer faces than the one with 3.
        Assert.True(LevelPlanner.Faces(0.9, 240, 3) > LevelPlanner.Faces(0.9, 240, 8), "depth should not add faces");
    }
}
