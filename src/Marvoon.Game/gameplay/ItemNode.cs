using System.Globalization;
using System.Numerics;
using Marvoon.Engine.Scene;
using Marvoon.Engine.UI;
using Marvoon.Game.core;
using Marvoon.Game.levels;

namespace Marvoon.Game.gameplay;

/// <summary>One item of a reward list: its icon at natural size (coins a little smaller) and "x" with the count.</summary>
public sealed class ItemNode : Component
{
    public const int CoinId = 4;
    public const float CoinScale = 0.8f;

    public Image? icon;
    public Text? countText;

    public void Setup(int id, int count)
    {
        if (icon is not null)
        {
            icon.sprite = Const.PropResName.TryGetValue(id, out var name) ? ResourceManager.GetSprite(name) : null;
            icon.SetNativeSize();
            var s = id == CoinId ? CoinScale : 1f;
            icon.transform.localScale = new Vector3(s, s, 1f);
        }
        if (countText is not null) countText.text = "x" + count.ToString(CultureInfo.InvariantCulture);
    }
}
