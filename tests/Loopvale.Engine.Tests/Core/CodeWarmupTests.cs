using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Loopvale.Engine.Core;

namespace Loopvale.Engine.Tests.Core;

public sealed class CodeWarmupTests
{
    // Kept outside the type it watches: reading a static field of that type would run its static constructor.
    private static class Seen
    {
        public static bool FreshInitialised;
    }

    // Touched by nothing but this test, so none of its methods has been compiled before it runs.
    private sealed class Fresh
    {
        private readonly int m_Seed;

        static Fresh() => Seen.FreshInitialised = true;

        public Fresh(int seed) => m_Seed = seed;

        [MethodImpl(MethodImplOptions.NoInlining)]
        public int Twice() => m_Seed * 2;

        [MethodImpl(MethodImplOptions.NoInlining)]
        public static int Add(int a, int b) => a + b;
    }

    private abstract class Shape
    {
        public abstract double Area();

        public double Half() => Area() / 2;
    }

    private sealed class Box<T>
    {
        public T? Empty() => default;
    }

    private enum Colour
    {
        Red,
    }

    private sealed class Holder
    {
        public Dictionary<Colour, string> Names = new();

        public List<Colour> Order = new();
    }

    private interface IThing
    {
        void Do();
    }

    private static class Native
    {
        [DllImport("libc", EntryPoint = "getpid")]
        public static extern int GetPid();
    }

    [Fact]
    public void PreparedMethods_AreCompiledBeforeTheirFirstCall_WithoutRunningTheType()
    {
        var before = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);

        var result = CodeWarmup.Prepare([typeof(Fresh)]);

        var prepared = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        // The constructor and both methods; the static constructor is left to the runtime.
        Assert.Equal(new CodeWarmup.Result(3, 0), result);
        Assert.True(prepared - before >= 3, $"{prepared - before} methods compiled");
        Assert.False(Seen.FreshInitialised);

        var beforeCalls = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        var sum = Fresh.Add(new Fresh(4).Twice(), 1);
        var afterCalls = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);

        Assert.Equal(9, sum);
        Assert.True(Seen.FreshInitialised);
        // Only the static constructor, which is never prepared, compiles at the first call.
        Assert.Equal(1, afterCalls - beforeCalls);
    }

    [Fact]
    public void TypesThatCannotBeCompiledAsTheyStand_AreSkipped_AndTheGenericsTheyHoldArePrepared()
    {
        var result = CodeWarmup.Prepare([typeof(Shape), typeof(Box<>), typeof(IThing), typeof(Native), typeof(Holder), typeof(Shape)]);

        // Shape.Half alone (the abstract method has no body, and a repeated type is done once); Box<T> and the
        // interface have nothing to compile; Holder's constructor, and then the methods of its dictionary
        // over a key type of its own.
        var dictionary = typeof(Dictionary<Colour, string>).GetMethods(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic
            | System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.DeclaredOnly);
        Assert.Equal(0, result.Failed);
        Assert.True(result.Prepared > 1 + 1 + dictionary.Length / 2, $"{result.Prepared} prepared");

        // Making the holder (its list's static constructor included) and walking the held dictionary (its
        // enumerator and pairs) compiles nothing more.
        var before = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        var holder = new Holder();
        holder.Names[Colour.Red] = "red";
        var names = 0;
        foreach (var (_, name) in holder.Names)
        {
            names += name.Length;
        }
        var after = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        Assert.Equal((3, 0L), (names, after - before));
    }

    [Fact]
    public async Task Start_PreparesOnAThreadOfItsOwn_AndCanBeCalledOff()
    {
        var caller = Environment.CurrentManagedThreadId;
        var seen = new List<int>();

        var exercisedOn = 0;
        var result = await CodeWarmup.Start(Types(seen), exercise: () => exercisedOn = Environment.CurrentManagedThreadId).WaitAsync(TimeSpan.FromSeconds(30));
        // An exercise that fails is only warned about: the types are prepared all the same.
        var afterFailure = await CodeWarmup.Start([typeof(Shape)], exercise: () => throw new InvalidOperationException("no")).WaitAsync(TimeSpan.FromSeconds(30));

        Assert.Equal((1, 1), (result.Prepared, afterFailure.Prepared));
        Assert.All(seen, id => Assert.NotEqual(caller, id));
        Assert.NotEqual(0, exercisedOn);
        Assert.NotEqual(caller, exercisedOn);
        using var cancel = new CancellationTokenSource();
        await cancel.CancelAsync();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => CodeWarmup.Start([typeof(Shape)], cancel.Token));
    }

    private static IEnumerable<Type> Types(List<int> seen)
    {
        seen.Add(Environment.CurrentManagedThreadId);
        yield return typeof(Shape);
    }
}
