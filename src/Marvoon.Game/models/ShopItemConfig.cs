namespace Marvoon.Game.models;

/// <summary>One coin-shop offer: the item (1 back, 2 tips, 3 refresh), how many, its price in coins, and the ads that buy it instead.</summary>
public sealed class ShopItemConfig
{
    public int id = 1;
    public int count = 1;
    public int coin = 100;
    public int ad_Count = 1;

    public ShopItemConfig()
    {
    }

    public ShopItemConfig(int id, int count, int coin, int adCount)
    {
        this.id = id;
        this.count = count;
        this.coin = coin;
        ad_Count = adCount;
    }
}
