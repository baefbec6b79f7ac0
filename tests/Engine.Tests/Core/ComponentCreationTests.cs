/*
 * Checks that adding a component runs its constructor at that moment, even if storage for it was
 * reserved earlier. Stamped records the frame in which it was built and owns a list, so late
 * construction and shared state both become visible. The other tests cover a constructor that
 * throws and one that is private.
 */
using System.Reflection;
using Steelbay.Engine.Core;

namespace Steelbay.Engine.Tests.Core;

/// <summary>Components come from blocks made ahead of time; each must still be built when it is added, as `new` builds it.</summary>
public sealed class ComponentCreationTests : IDisposable
{
    readonly World w = new();

    public void Dispose() => w.Dispose();

    sealed class Stamped : Component
    {
        /// <summary>
        /// Static, so it outlives each test; a test that counts entries must clear it first.
        /// </summary>
        public static readonly List<string> Built = new();
        /// <summary>
        /// Makes the constructor throw. It is shared by all tests here, so it must be reset in a
        /// finally block.
        /// </summary>
        public static bool Jam;
        // A field initialiser and a constructor: both must run at AddComponent, in that order.
        public readonly long Frame = Runtime.Current.Clock.FrameCount;
        public readonly List<int> Own = new();
        public int Updates;

        public Stamped()
        {
            if (Jam) throw new InvalidOperationException("jammed");
            Built.Add("built in frame " + Frame);
        }

        protected internal override void OnUpdate() => Updates++;
    }

    sealed class Hidden : Component
    {
        /// <summary>
        /// A private constructor cannot meet a new() constraint, so this type is added through its
        /// Type object.
        /// </summary>
        Hidden() { }
    }

    [Fact]
    public void Each_component_is_built_when_added_whatever_its_block_holds()
    {
        Stamped.Built.Clear();
        var first = new GameObject("A").AddComponent<Stamped>();
        Assert.Equal(new[] { "built in frame 0" }, Stamped.Built);
        w.Frames(3);
        var later = new List<Stamped>();
        for (int i = 0; i < 40; i++) later.Add(new GameObject("B" + i).AddComponent<Stamped>());
        Assert.Equal(41, Stamped.Built.Count);
        // Frame 3 is the frame in which they were added. Instances built ahead along with the
        // first one would show 0.
        Assert.All(later, c => Assert.Equal(3L, c.Frame));
        // Every one its own: no state shared with another instance of the block.
        Assert.Equal(41, later.Append(first).Select(c => c.Own).Distinct().Count());
        Assert.True(first.Enabled && first.GameObject.Name == "A");

        w.Frames(2);
        // The first component saw 3 + 2 frames, the later ones only the last 2.
        Assert.Equal(5, first.Updates);
        Assert.All(later, c => Assert.Equal(2, c.Updates));
    }

    [Fact]
    public void A_constructor_that_throws_adds_nothing_and_the_next_add_works()
    {
        var go = new GameObject("A");
        Stamped.Jam = true;
        try
        {
            // Both ways of adding wrap the constructor's exception in a TargetInvocationException,
            // so callers find the real one in InnerException.
            var e = Assert.Throws<TargetInvocationException>(() => go.AddComponent<Stamped>());
            Assert.Equal("jammed", e.InnerException!.Message);
            Assert.Throws<TargetInvocationException>(() => go.AddComponent(typeof(Stamped)));
        }
        finally { Stamped.Jam = false; }
        // A failed add must not leave a half-built component in the object's list.
        Assert.Empty(go.Components);
        var c = go.AddComponent<Stamped>();
        Assert.Same(c, Assert.Single(go.Components));
        w.Frames(1);
        Assert.Equal(1, c.Updates);
    }

    [Fact]
    public void A_type_with_a_private_constructor_is_made_by_type()
    {
        var go = new GameObject("A");
        var a = go.AddComponent(typeof(Hidden));
        var b = go.AddComponent(typeof(Hidden));
        Assert.NotSame(a, b);
        Assert.IsType<Hidden>(a);
        Assert.Equal(2, go.Components.Count);
    }
}
