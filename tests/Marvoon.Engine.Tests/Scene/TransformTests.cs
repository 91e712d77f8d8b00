/*
 * Checks the transform hierarchy through its public properties: local to world conversion,
 * reparenting, sibling order, entry into a scene, replacement by a derived transform, component
 * searches and rotation order. Each test builds a small tree of game objects, changes one thing
 * and compares positions or references with values worked out by hand. Objects made with the plain
 * constructor stay outside a scene until a parent brings them in, while those made through the
 * host's scene are live from the start. Vector results are compared within a small distance,
 * because turns by sines and cosines rarely land on exact floats.
 */
using System.Numerics;
using Marvoon.Engine.Hosting;
using Marvoon.Engine.Scene;

namespace Marvoon.Engine.Tests.Scene;

/// <summary>
/// xUnit builds a new instance for each test and disposes it afterwards, so no scene content
/// carries over from one test to the next.
/// </summary>
public class TransformTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Compares by distance, not equality: a 90° turn leaves residues near 1e-7 where the
    /// hand-worked value has 0.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void World_position_combines_the_parents_scale_rotation_and_position()
    {
        var parent = new GameObject("p");
        parent.transform.localPosition = new Vector3(10, 0, 0);
        parent.transform.localScale = new Vector3(2, 2, 2);
        parent.transform.localEulerAngles = new Vector3(0, 0, 90);
        var child = new GameObject("c", parent.transform);
        child.transform.localPosition = new Vector3(1, 0, 0);

        // (1,0,0) scaled to (2,0,0), turned 90° about z to (0,2,0), moved to (10,2,0).
        Near(new Vector3(10, 2, 0), child.transform.position);

        // Setting the world position runs the chain backwards: (10,4,0) less the parent's (10,0,0)
        // is (0,4,0), turned back 90° it is (4,0,0), and halved it is (2,0,0).
        child.transform.position = new Vector3(10, 4, 0);
        Near(new Vector3(2, 0, 0), child.transform.localPosition);
        Near(new Vector3(10, 4, 0), child.transform.position);
    }

    [Fact]
    public void Reparenting_keeps_the_world_position_unless_asked_not_to()
    {
        var board = new GameObject("board");
        board.transform.localPosition = new Vector3(1, 2, 0);
        var tray = new GameObject("tray");
        tray.transform.localPosition = new Vector3(-3, -5, 0);
        tray.transform.localScale = new Vector3(0.5f, 0.5f, 1);
        var tile = new GameObject("tile", board.transform);
        tile.transform.localPosition = new Vector3(1, 1, 0);

        // The tile stands at (1,2,0) + (1,1,0) = (2,3,0) in the world. Relative to the tray that
        // is (5,8,0), and dividing by the tray's scale of 0.5 gives the local (10,16,0). The local
        // scale has to grow to (2,2,1) to keep the world scale at one.
        tile.transform.SetParent(tray.transform, worldPositionStays: true);
        Near(new Vector3(2, 3, 0), tile.transform.position);
        Near(new Vector3(10, 16, 0), tile.transform.localPosition);
        Near(Vector3.One, tile.transform.lossyScale);

        // With false the local values are kept as they are and the world position jumps instead,
        // here to (11,18,0).
        tile.transform.SetParent(board.transform, worldPositionStays: false);
        Near(new Vector3(10, 16, 0), tile.transform.localPosition);
        Assert.Same(board.transform, tile.transform.parent);
        Assert.Equal(0, tray.transform.childCount);
    }

    [Fact]
    public void Sibling_order_and_relative_paths()
    {
        var window = _host.Scene.CreateGameObject("window");
        var mask = new GameObject("windowMask", window.transform);
        var content = new GameObject("content", window.transform);
        var title = new GameObject("levelTitle", content.transform);
        // Deactivated before the lookups, so they also show that a path search reaches inactive
        // objects.
        title.SetActive(false);

        Assert.Same(title, window.Find("content/levelTitle"));
        Assert.Null(window.Find("content/nothing"));
        Assert.Equal("window/content/levelTitle", title.GetPath());

        var names = new List<string>();
        foreach (var child in window.transform) names.Add(child.name);
        Assert.Equal(["windowMask", "content"], names);

        // With two children the last index is 1; moving the mask back to 0 must shift content
        // behind it.
        mask.transform.SetAsLastSibling();
        Assert.Equal(1, mask.transform.GetSiblingIndex());
        mask.transform.SetSiblingIndex(0);
        Assert.Same(mask.transform, window.transform.GetChild(0));

        // The title sits below the window, so this parent would close a loop in the tree; the call
        // has to throw.
        Assert.Throws<InvalidOperationException>(() => window.transform.SetParent(title.transform));
    }

    [Fact]
    public void Parenting_a_detached_tree_under_a_live_object_brings_it_into_the_scene()
    {
        var canvas = _host.Scene.CreateGameObject("Canvas");
        var win = new GameObject("win");
        // Added while the object has no scene. The whole journal is compared after parenting, so a
        // hook that ran twice or out of order would fail the test.
        var rec = win.AddComponent<HookRecorder>();
        Assert.Null(win.scene);

        win.transform.SetParent(canvas.transform, false);
        Assert.Same(_host.Scene, win.scene);
        Assert.Equal(["win.Awake", "win.OnEnable"], rec.Journal);
        // A null parent makes the object a root of the scene it is already in; it does not detach
        // it again.
        win.transform.SetParent(null);
        Assert.Same(_host.Scene, win.scene);
        Assert.Contains(win, _host.Scene.GetRootGameObjects());
    }

    /// <summary>
    /// System.Numerics multiplies row vectors from the left, so the factor on the right applies
    /// last: the extra 100 is added in the parent's space, after the object's own scale and
    /// rotation.
    /// </summary>
    private sealed class PanelTransform : Transform
    {
        public Vector2 size { get; set; }

        protected override Matrix4x4 ComputeLocalMatrix() => base.ComputeLocalMatrix() * Matrix4x4.CreateTranslation(100, 0, 0);
    }

    [Fact]
    public void A_derived_transform_replaces_the_plain_one_and_keeps_place_and_values()
    {
        var parent = _host.Scene.CreateGameObject("parent");
        var go = new GameObject("panel", parent.transform);
        var child = new GameObject("child", go.transform);
        // The parent link, the child and the position are set before the swap, so that the new
        // transform has something to take over.
        go.transform.localPosition = new Vector3(1, 2, 3);

        // A game object has one transform, so adding a derived type swaps the instance. Links held
        // by the parent and the child must then point to the new one, or the tree would still run
        // through the old transform.
        var panel = go.AddComponent<PanelTransform>();
        Assert.Same(panel, go.transform);
        Assert.Same(panel, go.GetComponent<Transform>());
        Assert.Equal(new Vector3(1, 2, 3), panel.localPosition);
        Assert.Same(parent.transform, panel.parent);
        Assert.Same(panel, child.transform.parent);
        Assert.Same(panel, parent.transform.GetChild(0));
        // The parent and the child add no offset, so the result is the panel's own x of 1 plus
        // 100, which shows that the override feeds the world position.
        Near(new Vector3(101, 2, 3), child.transform.position);
        // Adding the same type again returns the existing transform.
        Assert.Same(panel, go.AddComponent<PanelTransform>());
    }

    [Fact]
    public void Components_are_found_on_the_object_its_children_and_parents()
    {
        var root = _host.Scene.CreateGameObject("root");
        var mid = new GameObject("mid", root.transform);
        var leaf = new GameObject("leaf", mid.transform);
        var inactive = new GameObject("off", mid.transform);
        inactive.SetActive(false);
        // The leaf comes before the inactive sibling, which fixes the order [a, b] expected below;
        // without includeInactive the second is skipped.
        var a = leaf.AddComponent<Passive>();
        var b = inactive.AddComponent<Passive>();

        Assert.Same(a, root.GetComponentInChildren<Passive>());
        Assert.Equal([a], root.GetComponentsInChildren<Passive>());
        Assert.Equal([a, b], root.GetComponentsInChildren<Passive>(includeInactive: true));
        // Holds for whichever transform up the chain is returned, since they share one root.
        Assert.Same(root.transform, leaf.GetComponentInParent<Transform>()!.root);
        Assert.Null(root.GetComponent<Passive>());
    }
}

public class TransformRotationTests
{
    private static void Near(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void World_rotation_agrees_with_the_world_matrix_for_rotations_about_different_axes()
    {
        // The two axes differ so that a wrong multiplication order shows. Child first, (0,1,0)
        // turns about x to (0,0,1) and the parent's z turn leaves it there; parent first would
        // give (-1,0,0).
        var parent = new GameObject("p");
        parent.transform.localEulerAngles = new Vector3(0, 0, 90);
        var child = new GameObject("c", parent.transform);
        child.transform.localEulerAngles = new Vector3(90, 0, 0);

        var probe = new Vector3(0, 1, 0);
        var byMatrix = Vector3.TransformNormal(probe, child.transform.localToWorldMatrix);
        Near(byMatrix, Vector3.Transform(probe, child.transform.rotation));

        var other = new GameObject("o");
        other.transform.localEulerAngles = new Vector3(0, 45, 0);
        // byMatrix was taken under the old parent, so it serves as the direction that must survive
        // the move.
        child.transform.SetParent(other.transform, worldPositionStays: true);
        Near(byMatrix, Vector3.TransformNormal(probe, child.transform.localToWorldMatrix));

        child.transform.rotation = Quaternion.Identity;
        Near(probe, Vector3.TransformNormal(probe, child.transform.localToWorldMatrix));
    }
}

public class EulerAngleTests
{
    /// <summary>
    /// Angles come back in the range they were set in: an x of 300 may not return as -60, although
    /// both are the same turn.
    /// </summary>
    [Theory]
    [InlineData(30f, 45f, 60f)]
    [InlineData(0f, 0f, 90f)]
    [InlineData(10f, 200f, 350f)]
    [InlineData(300f, 0f, 0f)]
    public void Euler_angles_read_back_as_set(float x, float y, float z)
    {
        var t = new GameObject("t").transform;
        t.localEulerAngles = new Vector3(x, y, z);
        var back = t.localEulerAngles;
        Assert.Equal(x, back.X, 2);
        Assert.Equal(y, back.Y, 2);
        Assert.Equal(z, back.Z, 2);
    }

    [Fact]
    public void Z_then_x_then_y_is_the_order_of_the_turns()
    {
        var t = new GameObject("t").transform;
        // Three quarter turns make the order visible: x, then y, then z would end at (0,0,-1)
        // instead.
        t.localEulerAngles = new Vector3(90, 90, 90);
        // (1,0,0) turned 90° about z → (0,1,0), about x → (0,0,1), about y → (1,0,0).
        var v = Vector3.Transform(Vector3.UnitX, t.localRotation);
        Assert.True(Vector3.Distance(Vector3.UnitX, v) < 1e-4f, v.ToString());
    }
}
