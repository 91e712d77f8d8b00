using System.Globalization;
using System.Numerics;
using Marvoon.Engine.Rendering;
using Marvoon.Engine.Scene;
using Marvoon.Engine.Tweening;
using Marvoon.Game.core;
using Marvoon.Game.levels;
using Marvoon.Game.ui;

namespace Marvoon.Game.gameplay;

/// <summary>
/// One tile object of the board: shows the face of its grid slot, is tinted while covered, and stands
/// either on the board (under the board's tile parent) or in the tray.
/// </summary>
public sealed class Shape : Component
{
    /// <summary>Tint of a covered tile.</summary>
    public static readonly Color LockColor = new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>Tint of a covered tile with the high-contrast setting: dark on the lightest background too.</summary>
    public static readonly Color HighContrastLockColor = new(0.25f, 0.25f, 0.28f, 1f);

    /// <summary>Sorting order of the first tray place; tray tiles draw over every board tile.</summary>
    public const int PoolSortingOrder = 3001;

    public int curStyle;
    public int lockCount;
    public SpriteRenderer? spRender;
    public Vector3 pos;
    public Slot? slot;
    public bool isInPool;
    public int poolIndex;

    protected override void Awake() => spRender ??= GetComponent<SpriteRenderer>();

    public void SetSlot(Slot value) => slot = value;

    public void SetPosition(Vector3 slotPos)
    {
        pos = slotPos;
        transform.localPosition = slotPos;
    }

    /// <summary>Shows face <paramref name="style"/> (its picture through the shuffled art groups) and sorts the tile on the board.</summary>
    public void SetStyle(int style)
    {
        curStyle = style;
        var renderer = Renderer();
        if (renderer is not null && style > 0) renderer.sprite = ResourceManager.GetSprite(PictureName(style));
        SetSortingOrder();
    }

    /// <summary>Board draw order: upper layers over lower, lower rows over higher, right over left.</summary>
    public void SetSortingOrder()
    {
        if (Renderer() is { } renderer) renderer.sortingOrder = BoardSortingOrder(pos);
    }

    public void UpdateLockState()
    {
        lockCount = slot?.lockCount ?? 0;
        SetColorDark(lockCount > 0);
    }

    /// <summary>How far a hovered tile lifts and a covered tile shakes, as a share of the tile's height.</summary>
    public const float LiftShare = 0.06f;
    public const float ShakeShare = 0.05f;
    public const float ShakeSeconds = 0.3f;

    private Tween? _shake;

    /// <summary>Draws the tile a little higher (the mouse rests on it and it can be picked) or back in its place.</summary>
    public void SetLifted(bool lifted)
    {
        if (Renderer() is not { } renderer) return;
        _shake?.Kill();
        renderer.drawOffset = lifted ? new Vector2(0, renderer.size.Y * LiftShare) : Vector2.Zero;
    }

    /// <summary>A short side-to-side shake of the drawn tile, dying away (a tap on a covered tile).</summary>
    public void Shake()
    {
        if (Renderer() is not { } renderer) return;
        _shake?.Kill();
        var amplitude = renderer.size.X * ShakeShare;
        _shake = Engine.Tweens.Value(0f, 1f, ShakeSeconds, t =>
            {
                if (!IsDestroyed) renderer.drawOffset = new Vector2(MathF.Sin(t * MathF.PI * 6) * amplitude * (1 - t), 0);
            })
            .SetEase(Ease.Linear)
            .OnKill(() => renderer.drawOffset = Vector2.Zero);
    }

    public void SetColorDark(bool dark)
    {
        if (Renderer() is { } renderer) renderer.color = !dark ? Color.white : GameSetting.Instance.isHighContrast ? HighContrastLockColor : LockColor;
    }

    /// <summary>A tile whose slot left the board is hidden; otherwise it shows the slot's face.</summary>
    public void UpdateStyleState()
    {
        if (slot is null) return;
        if (slot.style == 0)
        {
            gameObject.SetActive(false);
            return;
        }
        gameObject.SetActive(true);
        SetStyle(slot.style);
    }

    public void SetPoolSortingOrder(int index)
    {
        if (Renderer() is { } renderer) renderer.sortingOrder = PoolSortingOrder + index;
    }

    public static int BoardSortingOrder(Vector3 p) => (int)(p.X + (p.Z * -100f + p.Y * -10f) + 0.5f);

    /// <summary>The picture of a face: five faces per art group, the groups taken in the order of <see cref="Const.shapeGroup"/>.</summary>
    public static string PictureName(int style)
    {
        var groups = Const.shapeGroup;
        var group = groups[Math.Clamp((style - 1) / 5, 0, groups.Count - 1)];
        return string.Format(CultureInfo.InvariantCulture, "cube_{0}_{1}", group, style % 5 + 1);
    }

    /// <summary>"shape_x_y_z____face", the name a blocked tap logs.</summary>
    public static string TileName(Slot slot, int style) =>
        string.Format(CultureInfo.InvariantCulture, "shape_{0}_{1}_{2}____{3}", slot.arrayX, slot.arrayY, slot.arrayZ, style);

    private SpriteRenderer? Renderer() => spRender ??= GetComponent<SpriteRenderer>();
}
