using System.Numerics;
using Marvoon.Engine.Hosting;
using Marvoon.Engine.Physics;
using Marvoon.Engine.Rendering;
using Marvoon.Engine.Scene;
using Marvoon.Engine.UI;
using Marvoon.Game.ui;
using EngineImage = Marvoon.Engine.UI.Image;

namespace EndToEnd.Tests;

/// <summary>
/// Plays the game scene by looking at it the way a player does: the tile pictures, whether a tile is tinted
/// (covered), where tiles show on the screen, what stands in the tray, and the interface's buttons, windows and
/// guide hands. It taps through the host's input; it never reads the level model.
/// </summary>
public sealed class PlayerBot(HeadlessHost host)
{
    private const string TrayName = "tray";

    public int BackPresses { get; private set; }
    public int TipPresses { get; private set; }
    public int RefreshPresses { get; private set; }
    public int Taps { get; private set; }

    /// <summary>Windows the bot leaves open (it closes every other window that has a close button).</summary>
    public HashSet<Type> KeepOpen { get; } = [];

    /// <summary>A tile as seen: its picture, whether it is tinted, whether it stands in the tray, and a point where it shows on top.</summary>
    public readonly record struct SeenTile(string Picture, bool Covered, bool InTray, Vector2? TapPoint, GameObject Object);

    public List<SeenTile> LookAtTiles()
    {
        var camera = Camera();
        var seen = new List<SeenTile>();
        foreach (var renderer in All<SpriteRenderer>())
        {
            var go = renderer.gameObject;
            if (!go.activeInHierarchy || renderer.sprite is null || go.GetComponent<BoxCollider>() is null) continue;
            if (go.transform.lossyScale.X < 0.5f) continue; // a set shrinking away
            var inTray = go.transform.parent?.name == TrayName;
            var covered = renderer.color.r < 0.9f;
            seen.Add(new SeenTile(renderer.sprite.name, covered, inTray, inTray || covered ? null : VisiblePoint(camera, go), go));
        }
        return seen;
    }

    // A point of the tile not hidden by a tile drawn over it (tiles of the layer above may overlap a free tile's edge).
    private Vector2? VisiblePoint(Camera camera, GameObject tile)
    {
        var centre = camera.WorldToScreenPoint(tile.transform.position);
        var size = camera.WorldToScreenPoint(tile.transform.position + new Vector3(0.4f * tile.transform.lossyScale.X, 0, 0)).X - centre.X;
        for (var dy = -1; dy <= 1; dy++)
        {
            for (var dx = -1; dx <= 1; dx++)
            {
                var p = new Vector2(centre.X + dx * size * 0.8f, centre.Y + dy * size * 0.8f);
                if (host.Engine.Physics.Raycast(camera.ScreenPointToRay(p), out var hit, 2000f) && hit.gameObject == tile) return p;
            }
        }
        return null;
    }

    private Camera Camera() => host.Engine.World.mainCamera ?? throw new InvalidOperationException("no camera");

    /// <summary>One move: close a help page, follow a guide hand, else the best pick; items when the tray is about to fill.</summary>
    public void Move()
    {
        // Look once the tiles have settled, as a player waits for a set to leave before counting the tray.
        host.StepSeconds(1f, 0.25f);
        foreach (var window in All<BaseWindow>())
        {
            if (!window.IsShow || !window.isActiveAndEnabled || window.touchMode == TouchMode.None) continue;
            if (CloseWindow(window) || FollowGuideHand(window)) return;
        }

        var tiles = LookAtTiles();
        var tray = tiles.Where(t => t.InTray).GroupBy(t => t.Picture).ToDictionary(g => g.Key, g => g.Count());
        var free = tiles.Where(t => !t.InTray && t.TapPoint is not null).ToList();
        var onBoard = tiles.Where(t => !t.InTray).GroupBy(t => t.Picture).ToDictionary(g => g.Key, g => g.Count());
        var trayCount = tray.Values.Sum();
        if (tiles.Count == 0) return; // the board is cleared: nothing left to do

        int Held(string p) => tray.GetValueOrDefault(p);
        int FreeOf(string p) => free.Count(t => t.Picture == p);

        SeenTile? pick =
            free.Where(t => Held(t.Picture) == 2).Cast<SeenTile?>().FirstOrDefault()
            ?? free.Where(t => Held(t.Picture) == 1 && FreeOf(t.Picture) >= 2 && trayCount <= 5).Cast<SeenTile?>().FirstOrDefault()
            ?? free.Where(t => Held(t.Picture) == 0 && FreeOf(t.Picture) >= 3 && trayCount <= 4).Cast<SeenTile?>().FirstOrDefault()
            ?? free.Where(t => Held(t.Picture) == 1 && trayCount <= 4).Cast<SeenTile?>().FirstOrDefault()
            ?? (trayCount <= 3 ? free.OrderByDescending(t => onBoard[t.Picture]).Cast<SeenTile?>().FirstOrDefault() : null);
        if (pick is { } p)
        {
            Tap(p.TapPoint!.Value);
            return;
        }
        if (PressItem("tipBtn")) TipPresses++;
        else if (PressItem("refreshBtn")) RefreshPresses++;
        else if (PressItem("backBtn")) BackPresses++;
        else if (free.Count > 0) Tap(free[0].TapPoint!.Value);
        else host.Step(1, 0.25f);
    }

    public void Tap(Vector2 screen)
    {
        Taps++;
        host.Tap(screen, 0.25f);
    }

    // An item button is usable when it shows its normal look with a count (not its lock, not the get-more mark).
    public bool PressItem(string name)
    {
        var button = host.Find("UICanvas/game_view/bottom/" + name);
        if (button is null || !button.transform.Find("common")!.gameObject.activeSelf) return false;
        if (!button.transform.Find("common/badge")!.gameObject.activeSelf) return false;
        host.TapObject(button);
        return true;
    }

    // A guide points its hand at what to press: the tile or button nearest to the fingertip.
    private bool FollowGuideHand(BaseWindow window)
    {
        // A button guide lifts its hand out of the window, over the button it points at.
        var hand = FindActive(window.transform, "hand") ?? LiftedHand(window);
        if (hand is null) return false;
        var at = ScreenOfUi(hand.gameObject);
        var button = NearestButton(at);
        var tile = LookAtTiles().Where(t => t.TapPoint is not null).OrderBy(t => Vector2.Distance(t.TapPoint!.Value, at)).FirstOrDefault();
        var toTile = tile.TapPoint is { } tp ? Vector2.Distance(tp, at) : float.MaxValue;
        var toButton = button is null ? float.MaxValue : Vector2.Distance(host.CenterOf(button), at);
        if (toButton < toTile)
        {
            if (button!.name == "refreshBtn") RefreshPresses++;
            else if (button.name == "tipBtn") TipPresses++;
            else if (button.name == "backBtn") BackPresses++;
            host.TapObject(button);
        }
        else if (tile.TapPoint is { } point) Tap(point);
        else return false;
        return true;
    }

    private GameObject? NearestButton(Vector2 at)
    {
        GameObject? best = null;
        var bestDistance = float.MaxValue;
        foreach (var name in new[] { "backBtn", "tipBtn", "refreshBtn" })
        {
            var go = All<Button>().FirstOrDefault(b => b.name == name)?.gameObject;
            if (go is null) continue;
            var d = Vector2.Distance(host.CenterOf(go), at);
            if (d < bestDistance) (best, bestDistance) = (go, d);
        }
        return best;
    }

    private bool CloseWindow(BaseWindow window)
    {
        if (KeepOpen.Contains(window.GetType())) return false;
        foreach (var image in window.GetComponentsInChildren<EngineImage>())
        {
            if (image.sprite?.name.EndsWith("btn_close", StringComparison.Ordinal) != true) continue;
            host.TapObject(image.gameObject);
            host.Step(1, 0.25f);
            return true;
        }
        return false;
    }

    private Vector2 ScreenOfUi(GameObject go) => host.CenterOf(go);

    private static Transform? LiftedHand(BaseWindow window)
    {
        if (window.transform.parent is not { } layer) return null;
        for (var i = 0; i < layer.childCount; i++)
        {
            var child = layer.GetChild(i);
            if (child.name == "hand" && child.gameObject.activeInHierarchy) return child;
        }
        return null;
    }

    private static Transform? FindActive(Transform root, string name)
    {
        if (root.name == name && root.gameObject.activeInHierarchy) return root;
        for (var i = 0; i < root.childCount; i++)
        {
            if (FindActive(root.GetChild(i), name) is { } found) return found;
        }
        return null;
    }

    private List<T> All<T>() where T : class
    {
        var list = new List<T>();
        host.Engine.Scenes.FindObjectsOfType(list);
        return list;
    }
}
