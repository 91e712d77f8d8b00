/*
 * Lists pictures as entries of name, size, description and drawing callback; building the list
 * draws nothing by itself. All joins the tiles, the interface pictures, the backgrounds, the house
 * ads and the logo into one list, which runs the iterators to their end. The callbacks capture
 * what they need, so loop values must be fixed per entry and the title atlas must outlive the
 * drawing. Most sizes stand both in the entry and in its drawing call, and the two must be changed
 * together.
 */
using Marvoon.Content.Font;
using SkiaSharp;
using static Marvoon.Content.Art.Ink;

namespace Marvoon.Content.Art;

/// <summary>
/// Every picture the game ships, by resource name. World sprites (tiles, tray, backgrounds of the
/// board camera) are drawn at 100 px per world unit; interface pictures at 1 px per unit of the
/// 720 × 1280 reference canvas.
/// </summary>
public static class ArtCatalogue
{
    /// <summary>
    /// Sets the order of the button pictures and forms part of their names. Each name here needs an
    /// entry in ButtonColour.
    /// </summary>
    public static readonly string[] ButtonColours = ["green", "orange", "blue", "grey"];

    /// <summary>
    /// Looked up while Interface is enumerated; a name without an entry throws KeyNotFoundException
    /// there, and All fails with it.
    /// </summary>
    private static readonly Dictionary<string, SKColor> ButtonColour = new()
    {
        ["green"] = Widgets.Green, ["orange"] = Widgets.Orange, ["blue"] = Widgets.Blue,
        // The greyed twin of a reward button while no video can be had.
        ["grey"] = Hex(0xA9A9A9),
    };

    /// <summary>
    /// Gives 20 entries, cube_1_1 to cube_4_5. Names count from 1 while the theme and face tables
    /// count from 0, hence the "- 1" in the description.
    /// </summary>
    public static IReadOnlyList<Picture> Tiles()
    {
        var list = new List<Picture>();
        for (var g = 1; g <= 4; g++)
        {
            for (var n = 1; n <= 5; n++)
            {
                // A for loop reuses its variables, so a callback that captured g and n directly
                // and ran after the loops would see 5 and 6. These copies belong to one pass; the
                // name and description are built at once and can use g and n.
                var (group, face) = (g, n);
                list.Add(new Picture($"cube_{g}_{n}", TileArt.Size, TileArt.Size,
                    $"tile, {TileFaces.GroupThemes[g - 1]}: {TileFaces.Names[g - 1][n - 1]}",
                    c => DrawTile(c, group, face)));
            }
        }
        return list;
    }

    /// <summary>
    /// Copies the rendered tile unscaled to the top left corner, then releases it. The entry has
    /// the size TileArt.Size for this reason.
    /// </summary>
    private static void DrawTile(SKCanvas c, int group, int face)
    {
        using var tile = TileArt.Render(group, face);
        c.DrawBitmap(tile, 0, 0);
    }

    /// <summary>Every picture; the title atlas draws the logo's letters.</summary>
    public static IReadOnlyList<Picture> All(FontAtlas title)
    {
        // Starts from a new list, so a caller gets its own copy with the tiles first.
        var list = new List<Picture>(Tiles());
        list.AddRange(Interface());
        list.AddRange(Backgrounds());
        list.AddRange(HouseAds.Pictures());
        // The callback keeps a reference to the title atlas, so the atlas must not be disposed
        // before the logo is drawn.
        list.Add(new Picture("logo", 620, 300, "the game's logo (hall, loading screen)", c => Scenery.Logo(c, 620, 300, title)));
        return list;
    }

    /// <summary>
    /// An iterator: its body runs only as the entries are read, and it starts afresh on each
    /// enumeration.
    /// </summary>
    private static IEnumerable<Picture> Interface()
    {
        yield return new("icon_back", 96, 96, "item 1, back", c => Icons.Back(c, 96));
        yield return new("icon_tip", 96, 96, "item 2, tips", c => Icons.Tip(c, 96));
        yield return new("icon_refresh", 96, 96, "item 3, refresh", c => Icons.Refresh(c, 96));
        yield return new("icon_coin", 96, 96, "item 4, coins (item lines scale it 0.8)", c => Icons.Coin(c, 96));
        yield return new("icon_star", 96, 96, "star (level won, rating)", c => Icons.StarIcon(c, 96));
        yield return new("icon_cash", 96, 96, "cash amount (red paper)", c => Icons.Cash(c, 96));
        yield return new("icon_lock", 48, 56, "lock mark of a locked item", c => Icons.Lock(c, 48, 56));
        yield return new("icon_plus", 48, 48, "\"+\" mark of an item with none left", c => Icons.RoundButton(c, 48, Widgets.Green, Icons.Plus));
        yield return new("icon_pause", 96, 96, "pause button", c => Icons.RoundButton(c, 96, Widgets.Blue, Icons.Pause));
        yield return new("icon_shop", 120, 120, "shop button (hall)", c => Icons.RoundButton(c, 120, Widgets.Orange, Icons.Bag));
        yield return new("icon_settings", 96, 96, "settings button", c => Icons.RoundButton(c, 96, Widgets.Blue, Icons.Gear));
        yield return new("icon_music_on", 96, 96, "music switch, on", c => Icons.RoundButton(c, 96, Widgets.Green, Icons.Note));
        // The off state is the same glyph on a grey button with a slash over it. The slash comes
        // second so that it lies on top of the note.
        yield return new("icon_music_off", 96, 96, "music switch, off", c => Icons.RoundButton(c, 96, Hex(0x9E9E9E), k => { Icons.Note(k); Icons.Slash(k); }));
        yield return new("icon_sound_on", 96, 96, "sound switch, on", c => Icons.RoundButton(c, 96, Widgets.Green, Icons.SpeakerOn));
        // Uses a glyph of its own for the off state, with no slash added here.
        yield return new("icon_sound_off", 96, 96, "sound switch, off", c => Icons.RoundButton(c, 96, Hex(0x9E9E9E), Icons.SpeakerOff));
        yield return new("icon_contrast_on", 96, 96, "high-contrast switch, on", c => Icons.RoundButton(c, 96, Widgets.Green, Icons.Contrast));
        yield return new("icon_contrast_off", 96, 96, "high-contrast switch, off", c => Icons.RoundButton(c, 96, Hex(0x9E9E9E), k => { Icons.Contrast(k); Icons.Slash(k); }));
        yield return new("icon_video", 64, 64, "watch-a-video mark on reward buttons", c => Icons.RoundButton(c, 64, Widgets.Orange, Icons.Play));
        yield return new("btn_close", 80, 80, "close button of windows", c => Icons.RoundButton(c, 80, Widgets.Red, Icons.Cross));
        yield return new("btn_item", 132, 132, "item button base (icon on top, count badge at top right)",
            c => Widgets.Raised(c, new SKRect(4, 4, 128, 128), 30, Hex(0xFFF3D6), false, 12));
        // Same size and rectangle as the unpressed base, only the flag differs, so swapping the
        // two does not move the button.
        yield return new("btn_item_pressed", 132, 132, "item button base, pressed",
            c => Widgets.Raised(c, new SKRect(4, 4, 128, 128), 30, Hex(0xFFF3D6), true, 12));
        yield return new("badge_count", 48, 48, "count badge of an item button", c => Widgets.Disc(c, 24, 23, 21, Widgets.Red));
        // Makes four pictures per colour, such as btn_green_large, btn_green_large_pressed,
        // btn_green_small and btn_green_small_pressed, 16 in all.
        foreach (var colour in ButtonColours)
        {
            // Declared inside the loop, so each pass has its own value and the callbacks need no
            // further copy.
            var col = ButtonColour[colour];
            yield return new($"btn_{colour}_large", 320, 112, $"large {colour} button (slice 40 px)", c => Widgets.Raised(c, new SKRect(3, 3, 317, 109), 36, col, false, 12));
            yield return new($"btn_{colour}_large_pressed", 320, 112, $"large {colour} button, pressed", c => Widgets.Raised(c, new SKRect(3, 3, 317, 109), 36, col, true, 12));
            yield return new($"btn_{colour}_small", 200, 84, $"small {colour} button (slice 30 px)", c => Widgets.Raised(c, new SKRect(3, 3, 197, 81), 26, col, false, 9));
            yield return new($"btn_{colour}_small_pressed", 200, 84, $"small {colour} button, pressed", c => Widgets.Raised(c, new SKRect(3, 3, 197, 81), 26, col, true, 9));
        }
        yield return new("panel_window", 640, 760, "window panel (slice 64 px)", c => Widgets.Panel(c, new SKRect(4, 4, 636, 756)));
        yield return new("panel_inset", 540, 180, "inset box inside a panel (slice 30 px)", c => Widgets.Inset(c, new SKRect(3, 3, 537, 177)));
        yield return new("ribbon_title", 580, 130, "window title ribbon", c => Widgets.Ribbon(c, new SKRect(4, 6, 576, 126), Widgets.Red));
        yield return new("ribbon_title_green", 580, 130, "title ribbon of good news (level won, rewards)", c => Widgets.Ribbon(c, new SKRect(4, 6, 576, 126), Hex(0x4CB944)));
        yield return new("bar_pill", 260, 72, "top-bar holder for the coin balance and level (slice 36 px)", DrawPill);
        // The size comes from Scenery's constants, and the drawing call takes none, so a change is
        // made there.
        yield return new("tray_bar", Scenery.TrayWidth, Scenery.TrayHeight, "the tray, seven places (world sprite)", c => Scenery.Tray(c));
        yield return new("progress_bg", 440, 44, "progress bar back", c => Scenery.ProgressBack(c, 440, 44));
        // 12 px smaller than progress_bg both ways, so centred on it the fill leaves a rim of 6
        // px.
        yield return new("progress_fill", 428, 32, "progress bar fill (draw its left part, or stretch)", c => Scenery.ProgressFill(c, 428, 32));
        yield return new("chest_closed", 240, 220, "chest, closed", c => Objects.Chest(c, 240, 220, false));
        yield return new("chest_open", 240, 220, "chest, open", c => Objects.Chest(c, 240, 220, true));
        yield return new("gift_box", 180, 180, "gift box", c => Objects.Gift(c, 180));
        yield return new("piggy_bank", 240, 210, "piggy bank", c => Objects.Piggy(c, 240, 210));
        yield return new("redpaper_button", 140, 140, "red-paper entry button", c => Objects.RedPaperButton(c, 140));
        yield return new("redpaper_envelope", 420, 540, "red-paper envelope (reward windows)", c => Objects.Envelope(c, new SKRect(6, 6, 414, 534)));
        yield return new("hand_point", 140, 180, "guide hand, fingertip at (56, 38)", c => Objects.Hand(c, 140, 180, false));
        // Keeps the size of hand_point, so the two frames can alternate without the picture's
        // bounds changing.
        yield return new("hand_press", 140, 180, "guide hand pressing (second frame, same size)", c => Objects.Hand(c, 140, 180, true));
    }

    /// <summary>
    /// The rectangle is 68 px high and the radius 34, so both ends are half circles. With the 2 px
    /// margin they end 36 px from the side, which is the slice width named in the entry.
    /// </summary>
    private static void DrawPill(SKCanvas c)
    {
        var r = new SKRect(2, 2, 258, 70);
        using (var fill = Fill(new SKColor(40, 24, 60, 150))) c.DrawRoundRect(r, 34, 34, fill);
        // Drawn after the fill so that it covers the fill's edge. A 3 px line centred on that edge
        // reaches 1.5 px outwards, which the 2 px margin holds without clipping.
        using var o = Stroke(new SKColor(255, 255, 255, 160), 3);
        c.DrawRoundRect(r, 34, 34, o);
    }

    /// <summary>Backgrounds in three shapes: 9:16 reference, tall phones (9:19.5) and tablets (3:4).</summary>
    public static readonly (string Suffix, int W, int H, string Use)[] BackgroundShapes =
    [
        ("", 720, 1280, "9:16"), ("_long", 720, 1560, "tall phones"), ("_pad", 960, 1280, "tablets"),
    ];

    private static IEnumerable<Picture> Backgrounds()
    {
        // Gives a hall and a board picture per shape, for example bg_hall_long and bg_game_long at
        // 720 × 1560. The foreach variables are new in each pass, so the callbacks keep their own
        // width and height.
        foreach (var (suffix, w, h, use) in BackgroundShapes)
        {
            yield return new($"bg_hall{suffix}", w, h, $"hall background, {use}", c => Scenery.Hall(c, w, h));
            yield return new($"bg_game{suffix}", w, h, $"board background, {use}", c => Scenery.Game(c, w, h));
        }
        // Stands outside the loop because it is made in the 9:16 shape only.
        yield return new("loading_bg", 720, 1280, "loading screen background (logo and bar drawn on it)", c => Scenery.Loading(c, 720, 1280));
    }
}
