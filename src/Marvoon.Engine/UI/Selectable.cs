using System.Numerics;
using Marvoon.Engine.Rendering;
using Marvoon.Engine.Scene;

namespace Marvoon.Engine.UI;

/// <summary>
/// Base of pressable elements. While pressed it tints its <see cref="targetGraphic"/> by
/// <see cref="pressedColor"/> and/or scales its object by <see cref="pressedScale"/>; while not
/// interactable (itself or through a canvas group) it tints by <see cref="disabledColor"/> and ignores touches.
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler, IPointerEnterHandler
{
    private bool _interactable = true;
    private bool _pressed;
    private bool _inside;
    private Vector3 _scaleBeforePress;
    private Sprite? _normalSprite;
    private bool _swapped;

    public bool interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            ApplyTint();
        }
    }

    /// <summary>The graphic tinted by the transition (the object's own graphic unless set).</summary>
    public Graphic? targetGraphic { get; set; }

    public Transition transition { get; set; } = Transition.ColorTint;

    public Color pressedColor { get; set; } = new(0.78f, 0.78f, 0.78f, 1f);

    public Color disabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    public float pressedScale { get; set; } = 0.95f;

    /// <summary>With <see cref="Transition.SpriteSwap"/>: the picture shown while pressed (the "_pressed" twin).</summary>
    public Sprite? pressedSprite { get; set; }

    /// <summary>With <see cref="Transition.SpriteSwap"/>: the picture shown while not interactable (none keeps the normal one).</summary>
    public Sprite? disabledSprite { get; set; }

    public bool isPressed => _pressed && _inside;

    /// <summary>Interactable itself and no enclosing canvas group forbids it.</summary>
    public bool IsInteractable()
    {
        if (!_interactable) return false;
        for (var t = transform; t is not null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g is not null && g.enabled)
            {
                if (!g.interactable) return false;
                if (g.ignoreParentGroups) break;
            }
        }
        return true;
    }

    protected override void Awake()
    {
        targetGraphic ??= gameObject.GetComponent<Graphic>();
    }

    protected override void OnEnable() => ApplyTint();

    protected override void OnDisable()
    {
        if (_pressed) EndPress();
        if (targetGraphic is not null) targetGraphic.tint = Color.white;
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        _pressed = _inside = true;
        if (transition == Transition.Scale || transition == Transition.ColorTintAndScale)
        {
            _scaleBeforePress = transform.localScale;
            transform.localScale = _scaleBeforePress * pressedScale;
        }
        ApplyTint();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (_pressed) EndPress();
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        _inside = true;
        ApplyTint();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        _inside = false;
        ApplyTint();
    }

    private void EndPress()
    {
        _pressed = false;
        if (transition == Transition.Scale || transition == Transition.ColorTintAndScale)
        {
            // Restore relative to the press, so a scale tween that ran meanwhile is not undone.
            var s = transform.localScale;
            transform.localScale = pressedScale != 0 ? s / pressedScale : _scaleBeforePress;
        }
        ApplyTint();
    }

    private void ApplyTint()
    {
        var g = targetGraphic;
        if (g is null) return;
        if (transition == Transition.SpriteSwap)
        {
            g.tint = Color.white;
            if (g is Image img) SwapSprite(img);
            return;
        }
        if (transition == Transition.None || transition == Transition.Scale)
        {
            g.tint = Color.white;
            return;
        }
        g.tint = !IsInteractableSafe() ? disabledColor : isPressed ? pressedColor : Color.white;
    }

    private void SwapSprite(Image img)
    {
        var want = !IsInteractableSafe() ? disabledSprite : isPressed ? pressedSprite : null;
        if (want is null)
        {
            if (_swapped) img.sprite = _normalSprite;
            _swapped = false;
            return;
        }
        if (!_swapped) _normalSprite = img.sprite;
        img.sprite = want;
        _swapped = true;
    }

    private bool IsInteractableSafe() => _interactable && (!IsAttached || IsInteractable());

    private bool IsAttached => OwnerOrNull is not null;

    public enum Transition
    {
        None,
        ColorTint,
        Scale,
        ColorTintAndScale,

        /// <summary>Shows <see cref="pressedSprite"/> while pressed and <see cref="disabledSprite"/> while not interactable.</summary>
        SpriteSwap,
    }
}
