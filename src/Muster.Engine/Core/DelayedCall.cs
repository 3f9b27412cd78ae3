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
    // Made on the first wait in seconds: a record that only ever waits for a condition needs none.
    private WaitForSeconds? _wait;

    // The caller's delegates and argument, and the invokers that know their types: one record
    // serves both forms without a delegate of its own, so a record is small and made once.
    private Delegate? _until;
    private Delegate? _call;
    private object? _arg;
    private Func<Delegate, object?, bool>? _untilInvoker;
    private Action<DelayedCall>? _callInvoker;

    // The condition's worker-safe reading, when the caller gave one, and its invoker.
    private Delegate? _peek;
    private Func<Delegate, object?, bool?>? _peekInvoker;
    private int _step;

    public object? Current { get; private set; }

    public DelayedCall AfterSeconds(float seconds, Action call)
    {
        _wait ??= new WaitForSeconds(0f);
        _wait.seconds = seconds;
        Set(null, null, call, null, s_callPlain);
        return this;
    }

    public DelayedCall When(Func<bool> until, Action call)
    {
        Set(null, until, call, s_untilPlain, s_callPlain);
        return this;
    }

    /// <summary>
    /// As <see cref="When(Func{bool}, Action)"/> with an argument handed to both delegates, so one
    /// pair of kept delegates serves every call (a recruit, a shot) without a closure per call.
    /// </summary>
    public DelayedCall When<T>(T arg, Func<T, bool> until, Action<T> call) where T : class
    {
        Set(arg, until, call, Invokers<T>.until, Invokers<T>.call);
        return this;
    }

    /// <summary>
    /// As <see cref="When{T}(T, Func{T, bool}, Action{T})"/>, with a reading of the condition a
    /// worker thread may make (see <see cref="Behaviour.StartWhen{T}(T, Func{T, bool}, Func{T, bool?}, Action{T})"/>).
    /// </summary>
    public DelayedCall When<T>(T arg, Func<T, bool> until, Func<T, bool?> peek, Action<T> call) where T : class
    {
        Set(arg, until, call, Invokers<T>.until, Invokers<T>.call);
        _peek = peek;
        _peekInvoker = Invokers<T>.peek;
        return this;
    }

    private void Set(object? arg, Delegate? until, Delegate call, Func<Delegate, object?, bool>? untilInvoker, Action<DelayedCall> callInvoker)
    {
        _arg = arg;
        _until = until;
        _call = call;
        _untilInvoker = untilInvoker;
        _callInvoker = callInvoker;
        _peek = null;
        _peekInvoker = null;
        _step = 0;
        Current = null;
    }

    private static readonly Func<Delegate, object?, bool> s_untilPlain = static (until, _) => ((Func<bool>)until)();
    private static readonly Action<DelayedCall> s_callPlain = static c => ((Action)c._call!)();

    // One pair of invokers per argument type, made once: they cast back what When<T> stored.
    private static class Invokers<T> where T : class
    {
        public static readonly Func<Delegate, object?, bool> until = static (test, arg) => ((Func<T, bool>)test)((T)arg!);
        public static readonly Action<DelayedCall> call = static c => ((Action<T>)c._call!)((T)c._arg!);
        public static readonly Func<Delegate, object?, bool?> peek = static (test, arg) => ((Func<T, bool?>)test)((T)arg!);
    }

    public bool MoveNext()
    {
        switch (_step)
        {
            case 0 when _untilInvoker is null:
                _step = 1;
                Current = _wait;
                return true;
            case 0:
                // Looked at at once, then once a frame.
                if (!_untilInvoker(_until!, _arg)) return true;
                return Call();
            case 1:
                return Call();
            default:
                return false;
        }
    }

    /// <summary>
    /// While it waits for its condition: the condition's parts, so the scheduler can look at it
    /// from its own dense list without going through this record each frame.
    /// </summary>
    internal bool TryGetCondition(out Delegate until, out object? arg, out Func<Delegate, object?, bool> test)
    {
        if (_step == 0 && _untilInvoker is not null && _until is not null)
        {
            until = _until;
            arg = _arg;
            test = _untilInvoker;
            return true;
        }
        until = null!;
        arg = null;
        test = null!;
        return false;
    }

    /// <summary>The condition's worker-safe reading and its invoker, when it has one.</summary>
    internal bool TryGetPeek(out Delegate peek, out Func<Delegate, object?, bool?> test)
    {
        peek = _peek!;
        test = _peekInvoker!;
        return _peek is not null && _peekInvoker is not null;
    }

    /// <summary>The condition was met: makes the call; the routine has ended.</summary>
    internal void RunCall() => Call();

    private bool Call()
    {
        _step = 2;
        Current = null;
        Action<DelayedCall>? invoke = _callInvoker;
        if (invoke is not null && _call is not null) invoke(this);
        Clear();
        return false;
    }

    /// <summary>Lets go of the delegates and the argument of a call that ran or was stopped before it ran.</summary>
    public void Clear()
    {
        _step = 2;
        _until = null;
        _call = null;
        _arg = null;
        _untilInvoker = null;
        _callInvoker = null;
        _peek = null;
        _peekInvoker = null;
        Current = null;
    }

    public void Reset() => _step = 0;
}
