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
        Assert.Equal(plans, LevelPlanner.Build(LayoutCatalog.All, DifficultyCurve.LevelCount));
    }
}
