using System;
using System.Collections;

namespace Muster.Engine;

/// <summary>
/// The routine "wait, then call" as a reusable object: wait some seconds of game time, or frame by
/// frame until a condition holds, then call once. The scheduler keeps ended ones and hands them
/// out again, so a behaviour that starts one per shot or per recruit allocates nothing once warm
/// (as long as it passes delegates it keeps, not new lambdas).
/// </summary>
internal sealed class DelayedCall : IEnumerator
{
    private readonly WaitForSeconds _wait = new(0f);
    private Func<bool>? _until;
    private Action? _call;
    // The form with an argument: the caller's delegates, its argument, and the typed invokers that run them.
    private object? _arg;
    private Delegate? _untilArg;
    private Delegate? _callArg;
    private Func<DelayedCall, bool>? _untilInvoker;
    private Action<DelayedCall>? _callInvoker;
    private int _step;

    public object? Current { get; private set; }

    public DelayedCall AfterSeconds(float seconds, Action call)
    {
        _wait.seconds = seconds;
        _until = null;
        _call = call;
        _step = 0;
        Current = null;
        return this;
    }

    public DelayedCall When(Func<bool> until, Action call)
    {
        _until = until;
        _call = call;
        _step = 0;
        Current = null;
        return this;
    }

    /// <summary>
    /// As <see cref="When(Func{bool}, Action)"/> with an argument handed to both delegates, so one
    /// pair of kept delegates serves every call (a recruit, a shot) without a closure per call.
    /// </summary>
    public DelayedCall When<T>(T arg, Func<T, bool> until, Action<T> call) where T : class
    {
        _arg = arg;
        _untilArg = until;
        _callArg = call;
        _untilInvoker = Invokers<T>.until;
        _callInvoker = Invokers<T>.call;
        _until = _untilWithArg ??= UntilWithArg;
        _call = _callWithArg ??= CallWithArg;
        _step = 0;
        Current = null;
        return this;
    }

    // Bound once per record, so the form with an argument rides on the plain one.
    private Func<bool>? _untilWithArg;
    private Action? _callWithArg;

    private bool UntilWithArg() => _untilInvoker!(this);

    private void CallWithArg()
    {
        Action<DelayedCall> invoke = _callInvoker!;
        invoke(this);
    }

    // One pair of invokers per argument type, made once: they cast back what When<T> stored.
    private static class Invokers<T> where T : class
    {
        public static readonly Func<DelayedCall, bool> until = static c => ((Func<T, bool>)c._untilArg!)((T)c._arg!);
        public static readonly Action<DelayedCall> call = static c => ((Action<T>)c._callArg!)((T)c._arg!);
    }

    public bool MoveNext()
    {
        switch (_step)
        {
            case 0 when _until is null:
                _step = 1;
                Current = _wait;
                return true;
            case 0:
                // Looked at at once, then once a frame.
                if (!_until()) return true;
                return Call();
            case 1:
                return Call();
            default:
                return false;
        }
    }

    private bool Call()
    {
        _step = 2;
        Current = null;
        Action? call = _call;
        _call = null;
        _until = null;
        call?.Invoke();
        ClearArg();
        return false;
    }

    private void ClearArg()
    {
        _arg = null;
        _untilArg = null;
        _callArg = null;
        _untilInvoker = null;
        _callInvoker = null;
    }

    /// <summary>Lets go of the delegates of a call that was stopped before it ran.</summary>
    public void Clear()
    {
        _step = 2;
        _call = null;
        _until = null;
        ClearArg();
        Current = null;
    }

    public void Reset() => _step = 0;
}
