/*
 * Checks that JSON layouts and scene files become object trees with components, settings, node
 * references and callbacks in place. The constructor writes a set of files to a temporary resource
 * folder and starts a headless host that reads from it. Tests then instantiate a layout by its
 * path without extension under a shared canvas, or load a scene by name and step the host until it
 * is ready. Mistakes in a file are expected in the log, not as exceptions.
 */
using System.Numerics;
using Marvoon.Engine.Hosting;
using Marvoon.Engine.Layout;
using Marvoon.Engine.Logging;
using Marvoon.Engine.Resources;
using Marvoon.Engine.Scene;
using Marvoon.Engine.UI;

namespace Marvoon.Engine.Tests.Layout;

/// <summary>A window class as the game writes them: fields bound by node path, behaviour in methods.</summary>
public sealed class SampleWindow : Component
{
    /// <summary>
    /// The path starts at the object carrying this component, and the field's type decides what is
    /// taken from the node: here its Text component.
    /// </summary>
    [LayoutNode("content/title")] public Text? title;
    [LayoutNode("content/btnClose")] public Button? closeBtn;
    /// <summary>
    /// The sample layout has no such node, and as the binding is not required the field stays null.
    /// </summary>
    [LayoutNode("content/missing", Required = false)] public GameObject? optional;
    public Image? icon;
    public int closed;
    /// <summary>
    /// This field and touchMode are matched by name with the layout's "window" block when
    /// ApplyWindowSettings is called.
    /// </summary>
    public float mask;
    public SampleTouchMode touchMode;

    /// <summary>
    /// Reached only by its name in the layout's "onClick", so renaming it means changing the JSON
    /// as well.
    /// </summary>
    private void OnClickClose() => closed++;
}

/// <summary>
/// The member names are what the layout writes, as in "touchMode": "Window".
/// </summary>
public enum SampleTouchMode { None, Window, Screen }

public sealed class LayoutLoaderTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("marvoon-layouts-").FullName;
    private readonly HeadlessHost _host;
    private readonly Canvas _canvas;

    /// <summary>
    /// The main sample. References with "@" start at the layout's root, not at the node that holds
    /// them: "@:OnClickClose" on the button has an empty path and so reaches SampleWindow on the
    /// root. An unknown setting, a picture that does not exist and an unknown component type are
    /// included on purpose, to show that the rest is still built.
    /// </summary>
    private const string Window = """
        {
          "window": { "windowType": "Modal", "touchMode": "Window", "mask": 0.7, "unknownSetting": 1 },
          "root": {
            "name": "sample_window",
            "rect": { "stretch": true },
            "components": [ { "type": "SampleWindow", "icon": "@content/icon" } ],
            "children": [
              { "name": "content", "rect": { "anchor": [0.5, 0.5], "size": [600, 400], "pos": [0, 100] },
                "components": [ { "type": "Image", "color": "#202040CC", "raycastTarget": true } ],
                "children": [
                  { "name": "title", "rect": { "anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0.5, 1], "size": [-40, 80], "pos": [0, -20] },
                    "components": [ { "type": "Text", "text": "Settings", "fontSize": 48, "alignment": "MiddleCenter", "color": [1, 1, 0.5] } ] },
                  { "name": "icon", "rect": { "size": [86, 90] }, "components": [ { "type": "Image", "sprite": "Images/not_there" } ] },
                  { "name": "btnClose", "rect": { "anchor": [1, 1], "size": [80, 80], "pos": [-40, -40] },
                    "components": [ { "type": "Image" }, { "type": "Button", "onClick": "@:OnClickClose", "transition": "Scale" } ] },
                  { "name": "hidden", "active": false, "components": [ { "type": "NoSuchComponent" } ] }
                ] }
            ]
          }
        }
        """;

    public LayoutLoaderTests()
    {
        Write("Prefabs/common/sample_window.json", Window);
        // Cut off in the middle, so that parsing fails.
        Write("Prefabs/common/broken.json", "{ \"root\": { \"name\": ");
        Write("Prefabs/common/badge.json", """{ "root": { "name": "badge", "rect": { "size": [40, 40] }, "components": [ { "type": "Image", "color": "#FF0000" } ] } }""");
        // The child places the badge layout and gives it another name and position, but no size.
        Write("Prefabs/common/uses_badge.json", """
            { "root": { "name": "panel", "rect": { "size": [200, 200] },
                        "children": [ { "layout": "Prefabs/common/badge", "name": "redDot", "rect": { "pos": [30, 30] } } ] } }
            """);
        // Each key is a time followed by x, y and z. Scale dips to 0.8 at 0.2 s and returns to 1,
        // while the rotation about z grows to 35 degrees at 0.4 s. The empty path means the
        // animated object itself. The property names differ in case, and both must be understood.
        Write("Prefabs/common/hand.json", """
            { "root": { "name": "hand", "rect": { "size": [100, 100] },
                        "components": [ { "type": "Image" },
                                        { "type": "Animator", "defaultClip": "UIeffect_hand_click_2", "clips": [
                                          { "name": "UIeffect_hand_click_2", "loop": true,
                                            "curves": [ { "path": "", "property": "Scale", "keys": [[0, 1, 1, 1], [0.2, 0.8, 0.8, 1], [0.4, 1, 1, 1]] },
                                                        { "path": "", "property": "rotation", "keys": [[0, 0, 0, 0], [0.4, 0, 0, 35]] } ] } ] } ] } }
            """);
        Write("Scenes/hall_scene.json", """
            { "roots": [
                { "name": "Main Camera", "tag": "MainCamera", "position": [0, 0, -10], "components": [ { "type": "Camera", "orthographicSize": 6.4, "depth": -1 } ] },
                { "name": "Canvas", "components": [ { "type": "Canvas", "worldCamera": "@Main Camera", "renderMode": "ScreenSpaceCamera" } ],
                  "children": [ { "name": "home", "rect": { "stretch": true } } ] }
              ] }
            """);
        _host = new HeadlessHost(resources: new FolderResourceSource(_root));
        var go = _host.Scene.CreateGameObject("Canvas");
        _canvas = go.AddComponent<Canvas>();
    }

    public void Dispose()
    {
        // The host reads its resources from the folder, so it is disposed before the folder is
        // deleted.
        _host.Dispose();
        Directory.Delete(_root, true);
    }

    /// <summary>
    /// Creates missing parent folders, which WriteAllText does not do. Tests may also call it after
    /// the host has started, because layouts are read when they are asked for.
    /// </summary>
    private void Write(string path, string text)
    {
        var file = Path.Combine(_root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    [Fact]
    public void AWindowLayoutBuildsItsTreeComponentsAndBindings()
    {
        // Capture starts before the layout is built, since that is when the errors checked at the
        // end are logged.
        using var cap = Log.Capture();
        var root = _host.Engine.Layouts.Instantiate("Prefabs/common/sample_window", _canvas.transform);

        Assert.NotNull(root);
        Assert.Same(_canvas.transform, root.transform.parent);
        var window = root.GetComponent<SampleWindow>()!;
        Assert.Equal("Settings", window.title!.text);
        Assert.Equal(48, window.title.fontSize);
        Assert.Equal(TextAnchor.MiddleCenter, window.title.alignment);
        Assert.Equal(new Marvoon.Engine.Rendering.Color(1, 1, 0.5f, 1), window.title.color);
        // The reference must lead to the very component on the icon node, even though its picture
        // is missing.
        Assert.Same(root.Find("content/icon")!.GetComponent<Image>(), window.icon);
        Assert.Null(window.optional);
        Assert.Equal(Selectable.Transition.Scale, window.closeBtn!.transition);
        Assert.False(root.Find("content/hidden")!.activeSelf);
        // The window's content sits at its anchored place on the 720 × 1280 canvas.
        var content = (RectTransform)root.Find("content")!.transform;
        // Fitting gives the canvas its size, which the anchors need. The content is anchored at
        // the centre, (360, 640), and its offset of (0, 100) puts it at (360, 740).
        _canvas.FitToScreen(new Vector2(720, 1280));
        Assert.Equal(new Vector3(360, 740, 0), content.position);
        // Mistakes are logged, not thrown.
        Assert.True(cap.Contains("NoSuchComponent", LogLevel.Error));
        Assert.True(cap.Contains("Images/not_there", LogLevel.Error));
    }

    [Fact]
    public void WindowSettingsAreReadableAndApplyByName()
    {
        var root = _host.Engine.Layouts.Instantiate("Prefabs/common/sample_window", _canvas.transform)!;
        // The loader leaves this component on the root, with the layout's path and its "window"
        // block as JSON.
        var info = root.GetComponent<LayoutInfo>()!;
        Assert.Equal("Prefabs/common/sample_window", info.path);
        Assert.Equal("Modal", (string?)info.window!["windowType"]);

        var window = root.GetComponent<SampleWindow>()!;
        using var cap = Log.Capture();
        // The block has four settings; the two without a matching field are passed over and do not
        // count.
        Assert.Equal(2, info.ApplyWindowSettings(window)); // touchMode and mask; windowType is not a field here
        Assert.Equal(SampleTouchMode.Window, window.touchMode);
        Assert.Equal(0.7f, window.mask, 5);
    }

    [Fact]
    public void LayoutCallbacksStayWhenRunTimeListenersAreCleared()
    {
        var root = _host.Engine.Layouts.Instantiate("Prefabs/common/sample_window", _canvas.transform)!;
        var window = root.GetComponent<SampleWindow>()!;
        var extra = 0;
        window.closeBtn!.onClick.AddListener(() => extra++);
        // Removes the listener added in code but must keep the layout's callback, so a window can
        // clear its listeners without disabling its close button. The tap then raises closed to 1
        // and leaves extra at 0.
        window.closeBtn.onClick.RemoveAllListeners();

        _host.TapObject(window.closeBtn.gameObject);

        Assert.Equal(1, window.closed);
        Assert.Equal(0, extra);
    }

    /// <summary>
    /// The path with ".." points outside the resource folder and is reported just like a layout
    /// that does not exist.
    /// </summary>
    [Theory]
    [InlineData("Prefabs/common/nothing_here", "layout not found")]
    [InlineData("Prefabs/common/broken", "not valid JSON")]
    [InlineData("../../etc/passwd", "layout not found")]
    public void AMissingOrBrokenLayoutLogsAndGivesNull(string path, string message)
    {
        using var cap = Log.Capture();
        Assert.Null(_host.Engine.Layouts.Instantiate(path, _canvas.transform));
        Assert.True(cap.Contains(message, LogLevel.Error));
        // A failed load must not leave a partly built object under the parent.
        Assert.Equal(0, _canvas.transform.childCount);
    }

    [Fact]
    public void ANodeCanPlaceAnotherLayout()
    {
        var panel = _host.Engine.Layouts.Instantiate("Prefabs/common/uses_badge", _canvas.transform)!;
        var dot = panel.Find("redDot")!;
        // Colour and size come from the badge layout, name and position from the node that places
        // it. Giving only "pos" must not reset the 40 by 40 size. A colour without alpha digits is
        // opaque.
        Assert.Equal(new Marvoon.Engine.Rendering.Color(1, 0, 0, 1), dot.GetComponent<Image>()!.color);
        Assert.Equal(new Vector2(40, 40), ((RectTransform)dot.transform).sizeDelta);
        Assert.Equal(new Vector2(30, 30), ((RectTransform)dot.transform).anchoredPosition);
    }

    [Fact]
    public void AnimatorClipsComeFromTheLayoutAndTheDefaultOnePlays()
    {
        var hand = _host.Engine.Layouts.Instantiate("Prefabs/common/hand", _canvas.transform)!;
        var animator = hand.GetComponent<Animator>()!;
        // The default clip is already playing here, before a frame has run and without a call to
        // Play.
        Assert.True(animator.IsPlaying("UIeffect_hand_click_2"));
        _host.StepSeconds(0.2f);
        // At 0.2 s the scale has its 0.8 key and the rotation is halfway to 35 degrees, about
        // 17.5. The ranges allow for frame steps.
        Assert.InRange(hand.transform.localScale.X, 0.79f, 0.83f);
        Assert.InRange(hand.transform.localEulerAngles.Z, 16f, 19f);
        // This makes 0.6 s in all, beyond the clip's last key at 0.4 s, so a clip without looping
        // would have ended.
        _host.StepSeconds(0.4f);
        Assert.True(animator.isPlaying); // loops
    }

    [Fact]
    public void APreloadedSceneBuildsNothingAndItsBuildFindsThePicturesOfItsPlacedLayoutsLoaded()
    {
        Directory.CreateDirectory(Path.Combine(_root, "Images"));
        // The picture and both files must exist before Preload, which follows the scene to its
        // placed layout and from there to the sprite.
        File.WriteAllBytes(Path.Combine(_root, "Images/splash.png"), Marvoon.Engine.Tests.Rendering.PngHeaderTests.Png(72, 128));
        Write("Prefabs/common/splash.json", """{ "root": { "name": "splash", "rect": { "size": [72, 128] }, "components": [ { "type": "Image", "sprite": "Images/splash" } ] } }""");
        Write("Scenes/first_scene.json", """
            { "roots": [ { "name": "Canvas", "components": [ { "type": "Canvas" } ],
                           "children": [ { "layout": "Prefabs/common/splash", "name": "background" } ] } ] }
            """);
        var engine = _host.Engine;
        // The constructor has already added a canvas, so the count is compared with this value and
        // not with zero.
        var roots = engine.Scenes.ActiveScene.GetRootGameObjects().Count;

        engine.Layouts.Preload("Scenes/first_scene");

        Assert.Equal(roots, engine.Scenes.ActiveScene.GetRootGameObjects().Count);
        // Exactly one texture must carry this name, although no object uses it yet.
        var splash = Assert.Single(engine.Textures.Registered(), t => t.Name == "Images/splash");
        // Counted after the preload, so an equal count at the end shows that building the scene
        // registered no further texture.
        var registered = engine.Textures.Count;
        Marvoon.Engine.Scene.Scene? loaded = null;
        _host.Scenes.LoadSceneAsync("first_scene", s => loaded = s);
        // The load finishes during a step, so frames must run before the callback sets the scene;
        // five are the limit.
        Assert.True(_host.StepUntil(() => loaded is not null, maxFrames: 5));
        // The same texture id shows that the image uses the preloaded picture and not a second
        // copy.
        Assert.Equal(splash.Id, _host.Find("Canvas/background")!.GetComponent<Image>()!.sprite!.texture.Id);
        Assert.Equal(registered, engine.Textures.Count);
    }

    [Fact]
    public void SceneFilesLoadByNameThroughTheSceneManager()
    {
        Marvoon.Engine.Scene.Scene? loaded = null;
        // The name is given without the "Scenes/" folder and without the extension.
        _host.Scenes.LoadSceneAsync("hall_scene", s => loaded = s);
        Assert.True(_host.StepUntil(() => loaded is not null, maxFrames: 5));

        var cam = _host.Engine.World.mainCamera;
        Assert.NotNull(cam);
        Assert.Equal(6.4f, cam.orthographicSize, 5);
        var canvas = _host.Find("Canvas")!.GetComponent<Canvas>()!;
        // Shows that a reference can cross from one root of the scene to another.
        Assert.Same(cam, canvas.worldCamera);
        Assert.NotNull(_host.Find("Canvas/home"));
    }
}
