using Marvoon.Engine.Layout;
using Marvoon.Engine.UI;
using Marvoon.Game.ui;
using EngineImage = Marvoon.Engine.UI.Image;

namespace Marvoon.Desktop.Gallery;

/// <summary>
/// A gallery-only sample window: a card that names its animation kind. Each subclass only names its
/// layout; the kind, dimming and position come from that layout.
/// </summary>
public abstract class SampleWindow : BaseWindow
{
    public string caption = "";
    public string note = "";
    public string iconPicture = "";

    [LayoutNode("content/ribbon/caption")] private Text? _caption = null;
    [LayoutNode("content/note")] private Text? _note = null;
    [LayoutNode("content/icon")] private EngineImage? _icon = null;

    public override void OnShow(object?[] param)
    {
        if (_caption is not null) _caption.text = caption;
        if (_note is not null) _note.text = note;
        if (_icon is not null && iconPicture.Length > 0) _icon.sprite = Engine.Assets.LoadSprite(iconPicture);
    }
}
