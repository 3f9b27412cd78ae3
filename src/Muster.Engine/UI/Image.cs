using System;
using System.Numerics;

namespace Muster.Engine;

/// <summary>
/// A sprite (by name, see <see cref="Sprites"/>) stretched over the element's rectangle and tinted
/// by <see cref="Graphic.color"/>. A <see cref="Type.Filled"/> image shows only a part of itself,
/// <see cref="fillAmount"/> of it, growing from <see cref="fillOrigin"/>: a bar (horizontal,
/// vertical) or a pie (radial) such as a health bar or a timer.
/// </summary>
public sealed class Image : Graphic
{
    public enum Type
    {
        /// <summary>The whole sprite.</summary>
        Simple = 0,

        /// <summary>A part of the sprite, set by the fill values.</summary>
        Filled = 1,
    }

    public enum FillMethod
    {
        Horizontal = 0,
        Vertical = 1,
        Radial360 = 2,
    }

    /// <summary>Fill origins of <see cref="FillMethod.Horizontal"/>.</summary>
    public enum OriginHorizontal
    {
        Left = 0,
        Right = 1,
    }

    /// <summary>Fill origins of <see cref="FillMethod.Vertical"/>.</summary>
    public enum OriginVertical
    {
        Bottom = 0,
        Top = 1,
    }

    /// <summary>Fill origins of <see cref="FillMethod.Radial360"/>: where the pie starts.</summary>
    public enum Origin360
    {
        Bottom = 0,
        Right = 1,
        Top = 2,
        Left = 3,
    }

    [SerializeField] private string _sprite = "";
    [SerializeField] private float _fillAmount = 1f;

    public Type type = Type.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;

    /// <summary>Where the fill starts: an <see cref="OriginHorizontal"/>, <see cref="OriginVertical"/> or <see cref="Origin360"/> value as a number.</summary>
    public int fillOrigin;

    /// <summary>A radial fill grows clockwise (on screen) when set, anticlockwise otherwise.</summary>
    public bool fillClockwise = true;

    /// <summary>The sprite's name; "" shows a plain rectangle. An unknown name is an error.</summary>
    public string sprite
    {
        get => _sprite;
        set
        {
            string v = value ?? "";
            if (!Sprites.IsKnown(v)) throw new ArgumentException($"Image on \"{ObjectPath.Of(this)}\": {Sprites.Unknown(v)}.", nameof(value));
            _sprite = v;
        }
    }

    /// <summary>How much of a filled image shows, held to 0..1.</summary>
    public float fillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Mathf.Clamp01(value);
    }

    /// <summary>
    /// The part of the rectangle (local space, as <see cref="RectTransform.rect"/>) a simple or
    /// bar-filled image covers; the whole rectangle for a radial fill (see <see cref="GetRadialFill"/>).
    /// </summary>
    public Rect GetFilledRect()
    {
        Rect r = rectTransform.rect;
        if (type != Type.Filled || fillMethod == FillMethod.Radial360) return r;
        float f = _fillAmount;
        if (fillMethod == FillMethod.Horizontal)
        {
            float w = r.width * f;
            return fillOrigin == (int)OriginHorizontal.Right ? new Rect(r.xMax - w, r.y, w, r.height) : new Rect(r.x, r.y, w, r.height);
        }
        float h = r.height * f;
        return fillOrigin == (int)OriginVertical.Top ? new Rect(r.x, r.yMax - h, r.width, h) : new Rect(r.x, r.y, r.width, h);
    }

    /// <summary>
    /// The pie of a radial fill: it starts at <paramref name="startDegrees"/> (measured
    /// anticlockwise from the local +x axis, so 270 is straight down) and sweeps
    /// <paramref name="sweepDegrees"/>, negative for clockwise. A full image sweeps 360.
    /// </summary>
    public void GetRadialFill(out float startDegrees, out float sweepDegrees)
    {
        startDegrees = (Origin360)Math.Clamp(fillOrigin, 0, 3) switch
        {
            Origin360.Bottom => 270f,
            Origin360.Right => 0f,
            Origin360.Top => 90f,
            _ => 180f,
        };
        float sweep = 360f * (type == Type.Filled ? _fillAmount : 1f);
        sweepDegrees = fillClockwise ? -sweep : sweep;
    }

    /// <summary>The centre of the radial pie in local space.</summary>
    public Vector2 GetRadialCentre() => rectTransform.rect.center;

    protected internal override void OnAfterLoad()
    {
        if (!Sprites.IsKnown(_sprite)) throw new ContentException($"Image on \"{ObjectPath.Of(this)}\", field \"{nameof(_sprite)}\": {Sprites.Unknown(_sprite)}.");
        _sprite ??= "";
        fillAmount = _fillAmount;
        int maxOrigin = fillMethod == FillMethod.Radial360 ? 3 : 1;
        if (fillOrigin < 0 || fillOrigin > maxOrigin)
            throw new ContentException($"Image on \"{ObjectPath.Of(this)}\", field \"{nameof(fillOrigin)}\": {fillOrigin} is not an origin of a {fillMethod} fill (0 to {maxOrigin}).");
    }
}
