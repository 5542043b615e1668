using System.Collections;
using Kestrelgate.Engine;
using Xunit;

namespace Kestrelgate.Tests.Engine;

public class CodeWarmerTests
{
    // Two copies of each shape, used nowhere else: one is prepared, the other is not, so the count
    // shows both what a first call compiles and that the preparation took it away.
    sealed class SequenceA { public IEnumerator<int> Steps() { for (int i = 0; ; i++) yield return i; } }
    sealed class SequenceB { public IEnumerator<int> Steps() { for (int i = 0; ; i++) yield return i; } }
    sealed class CounterA : IEnumerator { int i; object IEnumerator.Current => i; bool IEnumerator.MoveNext() => ++i < 10; void IEnumerator.Reset() => i = 0; }
    sealed class CounterB : IEnumerator { int i; object IEnumerator.Current => i; bool IEnumerator.MoveNext() => ++i < 10; void IEnumerator.Reset() => i = 0; }

    // Methods compiled on this thread by one step of e (its own code is compiled by an earlier call).
    static int CompiledByStep(IEnumerator e)
    {
        long before = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        e.MoveNext();
        return (int)(System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - before);
    }

    [Fact]
    public void Interface_implementations_are_compiled_ahead_of_their_first_call()
    {
        IEnumerator seqA = new SequenceA().Steps(), seqB = new SequenceB().Steps();
        IEnumerator counterA = new CounterA(), counterB = new CounterB();
        CompiledByStep(new ArrayList().GetEnumerator());

        CodeWarmer.PrepareInterfaceImplementations(seqA.GetType());
        CodeWarmer.PrepareInterfaceImplementations(typeof(CounterA));

        Assert.True(CompiledByStep(seqB) > 0, "an iterator step not prepared compiles at its first call");
        Assert.True(CompiledByStep(counterB) > 0, "an explicit implementation not prepared compiles at its first call");
        Assert.Equal(0, CompiledByStep(seqA));
        Assert.Equal(0, CompiledByStep(counterA));
    }
}
