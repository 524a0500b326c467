using Rotmarch.Engine;

namespace Rotmarch.Engine.Tests.Core;

public class MessageDeliveryTests : EngineTest
{
    private sealed class Receivers : Behaviour
    {
        public readonly List<string> Got = new();

        private void Plain() => Got.Add("Plain()");
        private void Place(Component where) => Got.Add("Place(" + where.GetType().Name + ")");
        private void Pick(int n) => Got.Add("Pick(int " + n + ")");
        private void Pick(Transform t) => Got.Add("Pick(Transform)");
        private void Boom() => throw new InvalidOperationException("receiver fails");
    }

    private sealed class Second : Behaviour
    {
        public readonly List<string> Got = new();
        private void Boom() => Got.Add("Boom()");
    }

    public static IEnumerable<object?[]> Cases() => new[]
    {
        new object?[] { "Plain", "none", "Plain()" },          // a parameterless method takes a message with an argument
        new object?[] { "Plain", "transform", "Plain()" },
        new object?[] { "Place", "transform", "Place(Transform)" },   // an assignable argument
        new object?[] { "Place", "self", "Place(Receivers)" },
        new object?[] { "Pick", "transform", "Pick(Transform)" },     // the overload the argument fits
        new object?[] { "Pick", "int", "Pick(int 7)" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ArgumentsReachTheMethodTheyFit(string message, string arg, string expected)
    {
        var go = new GameObject("m");
        var r = go.AddComponent<Receivers>();
        object? value = arg switch { "transform" => go.transform, "self" => r, "int" => 7, _ => null };
        var logs = Logged(() => go.SendMessage(message, value));
        Assert.Equal(new[] { expected }, r.Got);
        Assert.Empty(logs);
    }

    [Fact]
    public void AThrowingReceiverIsLoggedAndTheNextStillGetsTheMessage()
    {
        var go = new GameObject("m");
        go.AddComponent<Receivers>();
        var second = go.AddComponent<Second>();
        var logs = Logged(() => go.SendMessage("Boom"));
        Assert.Contains(logs, l => l.StartsWith("Exception: InvalidOperationException"));
        Assert.Equal(new[] { "Boom()" }, second.Got);
    }

    private sealed class Deaf : Behaviour
    {
        public int Other;
        private void Unrelated(int n) => Other += n;
    }

    private sealed class Hears : Behaviour
    {
        public int Got;
        private void Knock() => Got++;
    }

    [Fact]
    public void AMessageNewToAClassWithoutItsMethodCostsNothingAndStillReachesTheOneThatHasIt()
    {
        var go = new GameObject("m");
        go.AddComponent<Deaf>();
        var hears = go.AddComponent<Hears>();
        go.AddComponent<Deaf>();
        // twice: the receiver's own first calls are the runtime's
        go.SendMessage("Knock");
        go.SendMessage("Knock");
        Assert.Equal(2, hears.Got);

        // a name no class of the object has a method for, never sent before: no search, no table entry
        var other = new GameObject("n");
        other.AddComponent<Deaf>();
        var before = GC.GetAllocatedBytesForCurrentThread();
        other.SendMessage("NeverSentBefore", SendMessageOptions.DontRequireReceiver);
        go.SendMessage("Knock");
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(3, hears.Got);
    }
}

public class FirstMessageTests : EngineTest
{
    // A class of the same shapes takes the runtime's own first calls of each shape, and its messages make the names
    // known as sent; the classes made after it show what a class met for the first time costs at its first message,
    // as a body's despawn or clip event does.
    private class Body : Behaviour
    {
        public int Hits, Events;
        public Transform? At;
        private void Deactivate() => Hits++;
        private void HandleAnimationEvent(int e) => Events += e;
        private bool Place(Transform t) { At = t; return true; }
    }

    private sealed class OtherBody : Body
    {
        private void Deactivate() => Hits += 10;
        private void HandleAnimationEvent(object e) => Events += 100;
    }

    private sealed class Shaped : Behaviour
    {
        public int Got;
        private void Deactivate() => Got++;
        private void HandleAnimationEvent(int e) => Got += e;
        private bool Place(Transform t) => ++Got > 0;
    }

    [Fact]
    public void A_class_first_messages_after_its_first_component_is_made_allocate_nothing()
    {
        object boxed = 4;
        var warm = new GameObject("warm");
        warm.AddComponent<Shaped>();
        warm.SendMessage("Deactivate");
        warm.SendMessage("HandleAnimationEvent", boxed);
        warm.SendMessage("Place", warm.transform);

        var go = new GameObject("body");
        var body = go.AddComponent<Body>();
        var other = new GameObject("other").AddComponent<OtherBody>();
        var before = GC.GetAllocatedBytesForCurrentThread();
        go.SendMessage("Deactivate");
        go.SendMessage("HandleAnimationEvent", boxed);
        go.SendMessage("Place", go.transform);
        other.SendMessage("Deactivate");
        other.SendMessage("HandleAnimationEvent", boxed);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        Assert.Equal((1, 4, go.transform), (body.Hits, body.Events, body.At));
        // the derived class's own methods come first, its overload of another parameter first among those
        Assert.Equal((10, 100), (other.Hits, other.Events));
    }
}
