namespace Muster.Desktop.Tests;

/// <summary>Compiling ahead runs nothing of a type and passes over what cannot be compiled ahead.</summary>
public sealed class CodeWarmupTests
{
    private static class Witness
    {
        public static int runs;

        public static int Touch() => ++runs;
    }

    /// <summary>A type with a static initialiser, generic and abstract members, nested types and an interface.</summary>
    private abstract class Awkward : IComparable<Awkward>
    {
        private static readonly int s_stamp = Witness.Touch();

        public int Stamp() => s_stamp;

        public abstract void Later();

        public T Echo<T>(T value) => value;

        public int CompareTo(Awkward? other) => 0;

        public sealed class Inner<T>
        {
            public T Hold(T value) => value;
        }

        public sealed class Plain : Awkward
        {
            public override void Later() => Witness.Touch();
        }
    }

    [Fact]
    public void No_code_of_a_prepared_type_runs_not_even_its_static_initialiser()
    {
        int before = Witness.runs;
        CodeWarmup.Prepare(new[] { typeof(Awkward), typeof(Awkward.Plain), typeof(Awkward.Inner<>), typeof(IComparable<Awkward>), typeof(List<>) });
        CodeWarmup.Prepare(CodeWarmup.SceneLoadingTypes());
        Assert.Equal(before, Witness.runs);

        // The code still runs as usual when it is called.
        var plain = new Awkward.Plain();
        plain.Later();
        Assert.True(plain.Stamp() > before);
        Assert.Equal(before + 2, Witness.runs);
    }
}
