namespace Kestrelgate.Engine.UI;

/// <summary>
/// One bound operation of a widget event: a public operation of a component, optionally with a fixed
/// argument (a quality button bound to <c>GraphicsSetting(1)</c>). When a template is copied, calls
/// whose target is a component of the copied hierarchy are rebound to the copy's component.
/// </summary>
internal abstract class UiCall<T>
{
    public abstract void Invoke(T value);
    public abstract UiCall<T> Remap(CloneMap map);
    public abstract bool Matches(Delegate d);

    internal static D RemapDelegate<D>(D d, CloneMap map) where D : Delegate
    {
        if (d.Target is EngineObject eo)
        {
            var t = map.Remap(eo);
            if (t is not null && !ReferenceEquals(t, eo)) return (D)Delegate.CreateDelegate(typeof(D), t, d.Method);
        }
        return d;
    }
}

internal sealed class PlainCall<T>(Action action) : UiCall<T>
{
    public override void Invoke(T value) => action();
    public override UiCall<T> Remap(CloneMap map) => new PlainCall<T>(RemapDelegate(action, map));
    public override bool Matches(Delegate d) => action.Equals(d);
}

internal sealed class ValueCall<T>(Action<T> action) : UiCall<T>
{
    public override void Invoke(T value) => action(value);
    public override UiCall<T> Remap(CloneMap map) => new ValueCall<T>(RemapDelegate(action, map));
    public override bool Matches(Delegate d) => action.Equals(d);
}

internal sealed class ArgCall<T, A>(Action<A> action, A argument) : UiCall<T>
{
    public override void Invoke(T value) => action(argument);
    public override UiCall<T> Remap(CloneMap map) => new ArgCall<T, A>(RemapDelegate(action, map), argument);
    public override bool Matches(Delegate d) => action.Equals(d);
}

/// <summary>
/// A widget event carrying a value (a slider's new value, a toggle's new state). Listeners run in
/// the order they were added; an exception in one is logged and the others still run; a listener
/// may add or remove listeners while the event runs (the change applies from the next invocation).
/// </summary>
public class UiEvent<T>
{
    UiCall<T>[] calls = Array.Empty<UiCall<T>>();

    public int ListenerCount => calls.Length;

    /// <summary>Binds an operation that takes the event's value.</summary>
    public void AddListener(Action<T> action) => Add(new ValueCall<T>(action ?? throw new ArgumentNullException(nameof(action))));

    /// <summary>Binds an operation that takes no argument (it reads the widget itself).</summary>
    public void AddListener(Action action) => Add(new PlainCall<T>(action ?? throw new ArgumentNullException(nameof(action))));

    /// <summary>Binds an operation with a fixed argument, e.g. <c>AddListener(settings.SoundOnOff, 0)</c>.</summary>
    public void AddListener<A>(Action<A> action, A argument) => Add(new ArgCall<T, A>(action ?? throw new ArgumentNullException(nameof(action)), argument));

    /// <summary>Binds a public operation by name (no argument) on <paramref name="target"/>.</summary>
    public void AddListener(Component target, string operation)
    {
        var m = target.GetType().GetMethod(operation, Type.EmptyTypes)
            ?? throw new ArgumentException($"{target.GetType().Name} has no public operation {operation}()");
        AddListener((Action)Delegate.CreateDelegate(typeof(Action), target, m));
    }

    public void RemoveListener(Delegate action)
    {
        for (int i = 0; i < calls.Length; i++)
        {
            if (!calls[i].Matches(action)) continue;
            var next = new UiCall<T>[calls.Length - 1];
            Array.Copy(calls, 0, next, 0, i);
            Array.Copy(calls, i + 1, next, i, calls.Length - i - 1);
            calls = next;
            return;
        }
    }

    public void RemoveAllListeners() => calls = Array.Empty<UiCall<T>>();

    void Add(UiCall<T> call)
    {
        var next = new UiCall<T>[calls.Length + 1];
        Array.Copy(calls, next, calls.Length);
        next[^1] = call;
        calls = next;
    }

    public void Invoke(T value)
    {
        var snapshot = calls;
        for (int i = 0; i < snapshot.Length; i++)
        {
            try { snapshot[i].Invoke(value); }
            catch (Exception e)
            {
                var rt = Runtime.CurrentOrNull;
                if (rt != null) rt.ReportException(null, "widget event", e);
                else Log.Error("widget event listener threw", e);
            }
        }
    }

    /// <summary>Takes over the listeners of a template's event, rebinding those aimed into the copied hierarchy.</summary>
    internal void CopyFrom(UiEvent<T> source, CloneMap map)
    {
        var src = source.calls;
        var next = new UiCall<T>[src.Length];
        for (int i = 0; i < src.Length; i++) next[i] = src[i].Remap(map);
        calls = next;
    }
}

/// <summary>A widget event without a value (a button's click).</summary>
public sealed class UiEvent : UiEvent<bool>
{
    public void Invoke() => Invoke(true);
}
