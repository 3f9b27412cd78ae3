/*
 * Tweens a struct value through a getter and setter, with arithmetic supplied by a struct type
 * argument. Set stores the delegates, end and duration; the base Tweener then calls Capture at the
 * first step past the delay, Apply to write start plus scaled change, and Shift when an
 * incremental loop moves on. From replaces Capture with a given start.
 */
using System;
using System.Numerics;

namespace Muster.Engine;

/// <summary>Arithmetic a value tween needs, as static members so the tween code is specialised per type (no boxing).</summary>
internal interface IValueOps<T>
{
    /// <summary>
    /// Must name a pool holding only this kind of tween, since Rent casts whatever it pops.
    /// </summary>
    static abstract int PoolIndex { get; }
    static abstract T Add(T a, T b);
    static abstract T Subtract(T a, T b);
    static abstract T Scale(T a, float k);
}

internal struct FloatOps : IValueOps<float>
{
    public static int PoolIndex => TweenService.POOL_FLOAT;
    public static float Add(float a, float b) => a + b;
    public static float Subtract(float a, float b) => a - b;
    public static float Scale(float a, float k) => a * k;
}

internal struct Vector2Ops : IValueOps<Vector2>
{
    public static int PoolIndex => TweenService.POOL_VECTOR2;
    public static Vector2 Add(Vector2 a, Vector2 b) => a + b;
    public static Vector2 Subtract(Vector2 a, Vector2 b) => a - b;
    public static Vector2 Scale(Vector2 a, float k) => a * k;
}

internal struct Vector3Ops : IValueOps<Vector3>
{
    public static int PoolIndex => TweenService.POOL_VECTOR3;
    public static Vector3 Add(Vector3 a, Vector3 b) => a + b;
    public static Vector3 Subtract(Vector3 a, Vector3 b) => a - b;
    public static Vector3 Scale(Vector3 a, float k) => a * k;
}

internal struct ColorOps : IValueOps<Color>
{
    public static int PoolIndex => TweenService.POOL_COLOR;
    public static Color Add(Color a, Color b) => a + b;
    public static Color Subtract(Color a, Color b) => new(a.r - b.r, a.g - b.g, a.b - b.b, a.a - b.a);
    public static Color Scale(Color a, float k) => a * k;
}

/// <summary>A tween of a value reached through a getter and a setter.</summary>
internal sealed class ValueTween<T, TOps> : Tweener
    where T : struct
    where TOps : struct, IValueOps<T>
{
    internal Func<T>? getter;
    internal Action<T>? setter;
    internal T end;
    private T _start;
    private T _change;

    internal override int PoolIndex => TOps.PoolIndex;

    internal void Set(Func<T> get, Action<T> set, T endValue, float seconds)
    {
        getter = get;
        setter = set;
        end = endValue;
        duration = seconds;
    }

    /// <summary>
    /// Needs Set first, as it uses end and the setter. BeginFrom marks the tween started, so Goto
    /// skips Capture and keeps this start.
    /// </summary>
    internal void From(T value)
    {
        BeginFrom();
        _start = value;
        _change = TOps.Subtract(end, value);
        setter!(value);
    }

    protected override void Capture(bool keepChange)
    {
        _start = getter!();
        // With change 10 and a value now at 10, keepChange moves end to 20; otherwise end stays
        // and the change is recomputed.
        if (keepChange) end = TOps.Add(_start, _change);
        else _change = TOps.Subtract(end, _start);
    }

    protected override void Apply(float eased) => setter!(TOps.Add(_start, TOps.Scale(_change, eased)));

    protected override void Shift(int loopCount)
    {
        // _change stays as it is, so a negative count undoes earlier shifts: 0 to 10 shifted by 2
        // becomes 20 to 30.
        T step = TOps.Scale(_change, loopCount);
        _start = TOps.Add(_start, step);
        end = TOps.Add(end, step);
    }

    internal override void Clear()
    {
        base.Clear();
        // Dropping the delegates keeps a pooled core from holding on to objects they captured.
        getter = null;
        setter = null;
        end = default;
        _start = default;
        _change = default;
    }
}
