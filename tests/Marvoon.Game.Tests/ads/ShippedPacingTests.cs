using System.Text.Json.Nodes;
using Marvoon.Game.ads;

namespace Marvoon.Game.Tests.ads;

/// <summary>The packed pacing as it ships: level route only; a server section may open the time route.</summary>
public sealed class ShippedPacingTests : AdModelFixture
{
    private const string Position = "VictoryPlayInsert";

    private static bool Gate() => VendraController.Instance.CheckCanShowADForInsert(Position);

    [Fact]
    public void The_shipped_time_route_stays_closed_until_a_server_section_opens_it()
    {
        var pacing = InsertAdConfigModel.Instance;
        Level = 40;
        Assert.True(Gate());
        Assert.Equal(InsertAdConfigModel.LevelRoute, pacing.num);
        pacing.AfterPlayProcessData(Position);

        // One level on: the level route waits, and the shipped time route is closed.
        Level = 41;
        Assert.False(Gate());

        var insertConfig = pacing.data["InsertConfig"]!.DeepClone();
        insertConfig[Position]!["SecondConfig"]!["is_open"] = true;
        pacing.UpdateServeConfig(new JsonObject { ["InsertConfig"] = insertConfig });

        Assert.True(Gate());
        Assert.Equal(InsertAdConfigModel.TimeRoute, pacing.num);
    }
}
