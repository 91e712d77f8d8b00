/*
 * Checks the interactive and animated widgets: text fields, recycling lists, animators, layout
 * groups and cloned object trees. Tests build a widget from the fixture's elements, drive it with
 * simulated touches, keys and text, and move time on with Host.Step or Host.StepSeconds. Effects
 * that depend on frames, such as gliding and clip playback, show only after such a step, so the
 * order of input, step and assertion matters. Listeners append to local lists or counters, which
 * lets a test check how often and in what order something was reported as well as the final state.
 */
using System.Numerics;
using Marvoon.Engine.Rendering;
using Marvoon.Engine.Scene;
using Marvoon.Engine.UI;

namespace Marvoon.Engine.Tests.UI;

public sealed class WidgetTests : UiFixture
{
    [Fact]
    public void ATextFieldTakesTypingWhileFocusedAndEndsTheEdit()
    {
        var box = ImageAt("input", 360, 640, 400, 80);
        var label = Element("Text", box.transform, 360, 640, 380, 60).gameObject.AddComponent<Text>();
        var hint = Element("Placeholder", box.transform, 360, 640, 380, 60).gameObject.AddComponent<Text>();
        var field = box.gameObject.AddComponent<InputField>();
        field.textComponent = label;
        field.placeholder = hint;
        field.contentType = InputField.ContentType.EmailAddress;
        field.characterLimit = 12;
        var changes = new List<string>();
        string? ended = null;
        field.onValueChanged.AddListener(changes.Add);
        field.onEndEdit.AddListener(t => ended = t);
        var events = Host.Engine.EventSystem;

        events.SendText("ignored");          // not focused yet
        Host.TapObject("Canvas/input");
        Assert.True(field.isFocused);
        Assert.False(hint.enabled);
        events.SendText("me@x, y.com");      // the comma and the space are not allowed in an address
        events.SendKey(EditKey.Backspace);
        events.SendText("com and more");     // cut at 12 characters

        Assert.Equal("me@xy.cocoma", field.text);
        Assert.StartsWith(field.text, label.text);   // plus the caret while it blinks on
        // One change is reported for each accepted input, not for each character, and the text
        // sent before focus reports none.
        Assert.Equal(["me@xy.com", "me@xy.co", "me@xy.cocoma"], changes);

        Host.TapCanvas(new Vector2(50, 50));  // a press elsewhere ends the edit
        Assert.False(field.isFocused);
        Assert.Equal(field.text, ended);
        // Exact equality holds only now, since the caret is gone once the field loses focus.
        Assert.Equal(field.text, label.text);
    }

    [Fact]
    public void ARecyclingListMakesOnlyTheVisibleRowsAndReusesThem()
    {
        var list = Element("verticalScrollRect", 360, 640, 600, 500).gameObject.AddComponent<RecyclingList>();
        list.gameObject.AddComponent<Image>().color = Color.clear;
        list.gameObject.AddComponent<Mask>();
        var template = Element("row", list.transform, 0, 0, 600, 100);
        template.gameObject.AddComponent<Text>();
        list.itemTemplate = template.gameObject;
        // Rows of 100 with gaps of 25 start every 125 units. In the 500 high viewport row 3 ends
        // at 475, and row 4 would start right at the lower edge, so rows 0 to 3 are made.
        list.spacing = 25;
        var bound = new Dictionary<GameObject, int>();
        // Runs again whenever a row object is given another index, so it has to overwrite whatever
        // the previous record left in the row.
        list.itemBinder = (row, i) =>
        {
            bound[row] = i;
            row.GetComponent<Text>()!.text = "record " + i;
        };

        list.totalCount = 100;
        list.RefillCells();

        Assert.Equal(100 * 100 + 99 * 25, list.contentHeight);
        Assert.Equal([0, 1, 2, 3], list.visibleItems.Keys.Order());
        // The number of row objects after the first fill, kept as the baseline for the reuse check
        // after scrolling.
        var created = Host.Scene.Find("Canvas/verticalScrollRect/content")!.transform.childCount;

        // Drag the content up by 1000 px: rows 8 .. 11 show, made from the rows that left.
        var at = Host.CenterOf(list.gameObject);
        Host.TouchDown(at);
        Host.Step();
        for (var i = 1; i <= 10; i++)
        {
            // The touch soon leaves the list, which reaches only 250 from its centre, but the drag
            // it began there must go on following it.
            Host.TouchMove(at + new Vector2(0, 100 * i));
            Host.Step();
        }
        Host.Step(20); // held still: no glide after the release
        Host.TouchUp(at + new Vector2(0, 1000));
        Host.Step();

        Assert.Equal(1000f, list.scrollOffset, 3);
        Assert.Equal([8, 9, 10, 11], list.visibleItems.Keys.Order());
        // Scrolling by eight rows may add at most two objects to the first fill; a list that made
        // new rows without reusing old ones would exceed that.
        Assert.True(Host.Scene.Find("Canvas/verticalScrollRect/content")!.transform.childCount <= created + 2);
        // A reused row that was not bound again would still show the text of its old index.
        Assert.All(list.visibleItems, kv => Assert.Equal("record " + kv.Key, kv.Value.GetComponent<Text>()!.text));
        // The top of row 8 sits 1000 - 8 × 125 = 0 below the viewport's top edge.
        var row8 = (RectTransform)list.visibleItems[8].transform;
        row8.GetWorldCorners(out _, out var topLeft, out _, out _);
        Assert.Equal(640 + 250, topLeft.Y, 2);

        // A flick glides on after the release, slows down and stops at the end of the list.
        Host.TouchDown(at);
        Host.Step();
        for (var i = 1; i <= 3; i++)
        {
            // Unlike the drag above, there is no pause before the release, so the list keeps the
            // speed of these moves.
            Host.TouchMove(at + new Vector2(0, 60 * i));
            Host.Step();
        }
        Host.TouchUp(at + new Vector2(0, 180));
        Host.Step();
        var released = list.scrollOffset;
        Host.StepSeconds(0.2f);
        Assert.True(list.scrollOffset > released + 100, $"{list.scrollOffset} after {released}");
        // Long enough for the glide to die out; the velocity must reach exactly 0, not just a
        // small value.
        Host.StepSeconds(5f);
        Assert.Equal(0f, list.velocity);

        // Three rows need 3 × 100 + 2 × 25 = 350, less than the viewport, so the offset must
        // return to 0 and the rows be renewed without a call to RefillCells.
        list.totalCount = 3;
        Assert.Equal(0f, list.scrollOffset);
        Assert.Equal([0, 1, 2], list.visibleItems.Keys.Order());
    }

    [Fact]
    public void AnimatorClipsKeyPropertiesAndSignalTheirEnd()
    {
        var root = Element("game_loading", 360, 640, 720, 1280);
        var hand = Element("hand", root, 360, 640, 100, 100).gameObject.AddComponent<Image>();
        var up = Sprite.Create(new Texture(Host.Engine.Textures.Register("hand_up", 10, 10, null)));
        var down = Sprite.Create(new Texture(Host.Engine.Textures.Register("hand_down", 10, 10, null)));
        var group = root.gameObject.AddComponent<CanvasGroup>();
        var animator = root.gameObject.AddComponent<Animator>();
        var clip = new AnimationClip("Loading_animation_character_open");
        // An empty path targets the animator's own object, while "hand" names a child. Single
        // values such as alpha travel in the vector's X, and sprites in the key's last argument.
        clip.curves.Add(new AnimationCurve("", AnimatedProperty.Alpha, [new(0f, new Vector4(1, 0, 0, 0), null), new(1f, Vector4.Zero, null)]));
        // Sprites cannot be blended, so the first one stays until the key at 0.5 s, while alpha
        // and scale move evenly between their keys.
        clip.curves.Add(new AnimationCurve("hand", AnimatedProperty.Sprite, [new(0f, default, up), new(0.5f, default, down)]));
        clip.curves.Add(new AnimationCurve("hand", AnimatedProperty.Scale, [new(0f, new Vector4(1, 1, 1, 0), null), new(0.5f, new Vector4(0.5f, 0.5f, 1, 0), null)]));
        animator.AddClip(clip);
        var ended = new List<string>();
        animator.clipEnded += ended.Add;
        var callbacks = 0;

        animator.Play("Loading_animation_character_open", () => callbacks++);
        Host.StepSeconds(0.25f);
        // At 0.25 s alpha has gone a quarter of the way from 1 to 0, and scale half of the way
        // from 1 to 0.5, so both are near 0.75.
        Assert.InRange(group.alpha, 0.7f, 0.8f);
        Assert.Same(up, hand.sprite);
        Assert.InRange(hand.transform.localScale.X, 0.7f, 0.8f);
        Host.StepSeconds(0.5f);
        Assert.Same(down, hand.sprite);
        // At 0.75 s the sprite and scale curves are past their last keys, but the alpha curve runs
        // to 1 s and keeps the clip going.
        Assert.True(animator.IsPlaying("Loading_animation_character_open"));
        Host.StepSeconds(0.5f);

        Assert.False(animator.isPlaying);
        Assert.Equal(0f, group.alpha);
        Assert.Equal(1, callbacks);
        Assert.Equal(["Loading_animation_character_open"], ended);
        // The extra second shows that a finished clip does not report its end again.
        Host.StepSeconds(1f);
        Assert.Equal(1, callbacks);
    }

    [Fact]
    public void AFailingEndCallbackIsLoggedAndTheClipsListenersStillHearTheEnd()
    {
        var animator = Element("hand", 100, 100, 10, 10).gameObject.AddComponent<Animator>();
        // Without curves the clip has no keys to take its duration from, so the length is given.
        animator.AddClip(new AnimationClip("hand_tap") { length = 0.25f });
        var ended = new List<string>();
        animator.clipEnded += ended.Add;
        using var cap = Marvoon.Engine.Logging.Log.Capture();

        // The exception must not escape into the frame loop, where it would fail the test at
        // StepSeconds, nor keep clipEnded from being raised.
        animator.Play("hand_tap", () => throw new InvalidOperationException("end broke"));
        Host.StepSeconds(0.5f);

        Assert.True(cap.Contains("end broke", Marvoon.Engine.Logging.LogLevel.Error));
        Assert.Equal(["hand_tap"], ended);
    }

    [Fact]
    public void LoopingClipsRepeatTheirEventsAndStopRunsNoCallback()
    {
        var go = Element("icon", 100, 100, 10, 10).gameObject;
        var counter = go.AddComponent<EventCounter>();
        var animator = go.AddComponent<Animator>();
        var clip = new AnimationClip("Redbaghw_icon") { loop = true, length = 0.5f };
        // The event finds its method by name on a component of the animator's object; nameof keeps
        // the two in step when the method is renamed.
        clip.events.Add(new AnimationEvent(0.25f, nameof(EventCounter.Tick)));
        animator.AddClip(clip);
        var ended = 0;

        animator.Play("Redbaghw_icon", () => ended++);
        // The event falls at 0.25 s and 0.75 s; the third would come at 1.25 s, just after this
        // step.
        Host.StepSeconds(1.2f);
        Assert.Equal(2, counter.Ticks);
        Assert.True(animator.isPlaying);
        animator.Stop();
        Host.StepSeconds(1f);
        Assert.Equal(2, counter.Ticks);
        // Neither the wrap from one round to the next nor Stop counts as an end.
        Assert.Equal(0, ended);

        using var cap = Marvoon.Engine.Logging.Log.Capture();
        // An unknown clip name is logged as an error and does not throw.
        animator.Play("no_such_clip");
        Assert.True(cap.Contains("no_such_clip", Marvoon.Engine.Logging.LogLevel.Error));
    }

    /// <summary>
    /// Counts the calls that a clip's event makes to Tick, so a test can tell how many rounds
    /// reached the event.
    /// </summary>
    public sealed class EventCounter : Component
    {
        public int Ticks;

        public void Tick() => Ticks++;
    }

    /// <summary>
    /// Starts another clip from within a clip's event, which changes the animator's current clip
    /// while it is still handling the old one.
    /// </summary>
    public sealed class ClipChainer : Component
    {
        public void PlayIdle() => GetComponent<Animator>()!.Play("idle");
    }

    [Fact]
    public void AClipEventThatStartsAnotherClipHandsOverToIt()
    {
        var go = Element("hand", 100, 100, 10, 10).gameObject;
        go.AddComponent<ClipChainer>();
        var animator = go.AddComponent<Animator>();
        var tap = new AnimationClip("tap") { length = 0.5f };
        // The event sits exactly at the clip's end, so the switch to "idle" and the end of "tap"
        // fall due in the same frame.
        tap.events.Add(new AnimationEvent(0.5f, nameof(ClipChainer.PlayIdle)));
        animator.AddClip(tap);
        animator.AddClip(new AnimationClip("idle") { loop = true, length = 1f });
        var ended = new List<string>();
        animator.clipEnded += ended.Add;
        var tapEnded = 0;

        animator.Play("tap", () => tapEnded++);
        Host.StepSeconds(0.75f);

        Assert.True(animator.IsPlaying("idle"));
        // The event takes precedence: "tap" was replaced before its end was reported, so neither
        // the listener nor its callback runs, and the looping "idle" reports no end either.
        Assert.Empty(ended);
        Assert.Equal(0, tapEnded);
    }

    [Fact]
    public void ALayoutGroupLinesUpItsActiveChildren()
    {
        var line = Element("rewards", 360, 640, 500, 120);
        var group = line.gameObject.AddComponent<LayoutGroup>();
        group.spacing = 10;
        var items = new[] { 100f, 100f, 60f, 100f }.Select((w, i) => Element("item" + i, line, 0, 0, w, 80)).ToArray();
        // An inactive child takes neither its width nor a gap: 3 × 100 + 2 × 10 = 320, starting at
        // 360 - 160 = 200, which puts the first centre at 250.
        items[2].gameObject.SetActive(false);
        Host.Step();

        // 320 units of items and gaps, centred on x = 360.
        Assert.Equal([250f, 360f, 470f], new[] { items[0], items[1], items[3] }.Select(t => MathF.Round(t.position.X, 3)));
        Assert.All(new[] { items[0], items[1], items[3] }, t => Assert.Equal(640f, t.position.Y, 3));

        group.childAlignment = TextAnchor.UpperLeft;
        group.vertical = true;
        // X is the left padding and W the top. The line's upper-left corner is (110, 700), so the
        // first 100 × 80 item has its centre at (165, 655).
        group.padding = new Vector4(5, 0, 0, 5);
        // Arrange applies the new settings at once, so no frame step is needed before reading
        // positions.
        group.Arrange();
        Assert.Equal(new Vector3(110 + 5 + 50, 640 + 60 - 5 - 40, 0), items[0].position);

        group.vertical = false;
        group.fitToContent = true;
        group.Arrange();
        // The line gives up its width of 500 for the left padding plus the same 320 of items and
        // gaps.
        Assert.Equal(5 + 320, line.rect.width, 3);
    }

    [Fact]
    public void ACloneCopiesTheTreeAndPointsInsideReferencesAtTheCopies()
    {
        var template = Element("shapeTemplate", 100, 100, 80, 80);
        template.gameObject.layer = "rend_chess";
        var img = template.gameObject.AddComponent<Image>();
        img.color = new Color(0.5f, 0.5f, 0.5f, 1);
        var label = Element("label", template, 100, 100, 40, 40).gameObject.AddComponent<Text>();
        label.text = "x3";
        var button = template.gameObject.AddComponent<Button>();
        button.targetGraphic = img;
        // The call is only stored and counted, never invoked, so the method does not need to
        // exist.
        button.onClick.AddPersistentCall(template.gameObject, "NotThere");
        // Made inactive before cloning, because the copy must take over that state too.
        template.gameObject.SetActive(false);

        var copy = Host.Engine.Layouts.Clone(template.gameObject, Canvas.transform);

        Assert.NotSame(template.gameObject, copy);
        Assert.False(copy.activeSelf);
        Assert.Equal("rend_chess", copy.layer);
        Assert.Equal(img.color, copy.GetComponent<Image>()!.color);
        Assert.Equal("x3", copy.Find("label")!.GetComponent<Text>()!.text);
        // The reference must lead to the copy's own image; if it still pointed at the template's,
        // the copied button would act on the wrong object.
        Assert.Same(copy.GetComponent<Image>(), copy.GetComponent<Button>()!.targetGraphic);
        Assert.Equal(1, copy.GetComponent<Button>()!.onClick.PersistentListenerCount);
        Assert.Equal(new Vector2(80, 80), ((RectTransform)copy.transform).sizeDelta);
        // Changing the template afterwards shows that the copy has its own label and does not
        // share the template's.
        label.text = "changed";
        Assert.Equal("x3", copy.Find("label")!.GetComponent<Text>()!.text);
    }
}
