namespace Marvoon.Engine.Rendering;

/// <summary>
/// The draw order of render layers (an object's <c>layer</c> name). Within one camera, sprites of an
/// earlier layer draw below those of a later one; then sorting order decides. Unknown layers count
/// as the first.
/// </summary>
public sealed class RenderLayers
{
    private string[] _order = ["Default", "rend_bg", "rend_chess", "rend_ui"];

    public string[] Order
    {
        get => _order;
        set => _order = value ?? [];
    }

    public int OrderOf(string? layer)
    {
        if (layer is null) return 0;
        var order = _order;
        for (var i = 0; i < order.Length; i++)
            if (string.Equals(order[i], layer, StringComparison.Ordinal)) return i;
        return 0;
    }
}
