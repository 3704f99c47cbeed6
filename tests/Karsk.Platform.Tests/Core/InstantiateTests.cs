/*
 * Pins down what SceneObject.Instantiate does with a template's objects, components and fields.
 * The tests build a template with CreateTemplate, fill the fields of small Component classes
 * declared at the end, copy it, and compare the copy with the original. References to things
 * inside the template's tree must lead to their copies, while references to things outside stay as
 * they are. A field whose type cannot be copied makes Instantiate throw unless it is marked
 * NonSerialized. Copies land in the active scene of the App held by the test host.
 */
using System.Numerics;

namespace Karsk.Platform.Tests;

public sealed class InstantiateTests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void CopyRepointsReferencesInsideTheTreeAndKeepsThoseOutside()
    {
        var outside = new SceneObject("outside").AddComponent<Linked>();
        var template = SceneObject.CreateTemplate("tank");
        var turret = new SceneObject("turret", template);
        var root = template.AddComponent<Linked>();
        var top = turret.AddComponent<Linked>();
        root.Other = top;
        root.OtherObject = turret;
        root.Outside = outside;
        root.Path = new List<Linked> { top, outside };
        root.Speed = 7.5f;
        // Root and top now point at each other, so whichever is copied first refers to a component
        // whose own copy is not finished. Repointing has to cope with such a cycle.
        top.Other = root;

        var copy = SceneObject.Instantiate(template);
        var copyRoot = copy.GetComponent<Linked>()!;
        var copyTop = copy.Find("turret")!.GetComponent<Linked>()!;

        Assert.NotSame(top, copyTop);
        Assert.Same(copyTop, copyRoot.Other);
        Assert.Same(copyRoot, copyTop.Other);
        Assert.Same(copyTop.SceneObject, copyRoot.OtherObject);
        Assert.Same(outside, copyRoot.Outside);
        Assert.NotSame(root.Path, copyRoot.Path);
        Assert.Equal(new[] { copyTop, outside }, copyRoot.Path);
        Assert.Equal(7.5f, copyRoot.Speed);
        // Repointing must write to the copy only; the template still links to its own turret.
        Assert.Same(top, root.Other);
        Assert.Equal("tank (Clone)", copy.Name);
    }

    [Fact]
    public void TemplateStaysDormantAndTheCopyComesAliveInTheScene()
    {
        var template = SceneObject.CreateTemplate("pickup");
        template.Transform.LocalPosition = new Vector3(1, 2, 3);
        var hooks = template.AddComponent<HookCounter>();
        Assert.Equal(0, hooks.Creations);
        Assert.True(template.IsTemplate);

        var parent = new SceneObject("holder");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var copy = SceneObject.Instantiate(template, parent.Transform);

        var copyHooks = copy.GetComponent<HookCounter>()!;
        // The counters are ordinary fields, copied from the template as 0, so 1 means each hook
        // ran once on the copy itself.
        Assert.Equal((1, 1), (copyHooks.Creations, copyHooks.Activations));
        Assert.Equal((0, 0), (hooks.Creations, hooks.Activations));
        Assert.Same(_host.App.Scenes.Active, copy.Scene);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        // The template's position counts as an offset from the new parent. Keeping it as a world
        // position would give (-9, 2, 3) under the holder at (10, 0, 0).
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.LocalPosition);
    }

    [Fact]
    public void CollectionsOfValuesAndOfReferencesAreCopiedWithTheirOrderAndComparerAndReferencesInsideRepointed()
    {
        var outside = new SceneObject("outside");
        var template = SceneObject.CreateTemplate("truck");
        var wheel = new SceneObject("wheel", template);
        var keeper = template.AddComponent<Keeper>();
        // The keys are stored as "Wheel" and "Far" but looked up below as "wheel" and "far", which
        // succeeds only if the copy keeps the case-insensitive comparer.
        keeper.ByName = new Dictionary<string, SceneObject>(StringComparer.OrdinalIgnoreCase) { ["Wheel"] = wheel, ["Far"] = outside };
        keeper.Seen = new HashSet<SceneObject> { wheel, outside };
        keeper.Steps = new Queue<int>([3, 1, 2]);
        keeper.Undo = new Stack<Transform>();
        // A stack enumerates from the top, so pushing its items in that order into a new one would
        // reverse it. Here wheel is on top and must be popped first from the copy too.
        keeper.Undo.Push(outside.Transform);
        keeper.Undo.Push(wheel.Transform);
        keeper.Ranked = new SortedDictionary<int, string> { [2] = "b", [1] = "a" };
        keeper.Marks = new SortedSet<float> { 2f, 1f };
        // Slot is a struct, so the reference to repoint sits inside a value held by the list, not
        // in a field of the component.
        keeper.Slots = [new Slot { Target = wheel, Count = 4 }, new Slot { Target = outside, Count = 5 }];
        keeper.Grid = [[1, 2], [3]];

        var copy = SceneObject.Instantiate(template);
        var kept = copy.GetComponent<Keeper>()!;
        var copyWheel = copy.Find("wheel")!;

        Assert.NotSame(keeper.ByName, kept.ByName);
        Assert.Same(copyWheel, kept.ByName["wheel"]);
        Assert.Same(outside, kept.ByName["far"]);
        Assert.True(kept.Seen.SetEquals([copyWheel, outside]));
        Assert.Equal(new[] { 3, 1, 2 }, kept.Steps);
        Assert.Same(copyWheel.Transform, kept.Undo.Pop());
        Assert.Same(outside.Transform, kept.Undo.Pop());
        Assert.Equal(new[] { 1, 2 }, kept.Ranked.Keys);
        Assert.Equal(new[] { 1f, 2f }, kept.Marks);
        Assert.Equal(new[] { (copyWheel, 4), (outside, 5) }, kept.Slots.Select(x => (x.Target!, x.Count)));
        Assert.Same(wheel, keeper.Slots[0].Target);
        // The inner arrays must be new as well; sharing them would let a change in one copy's grid
        // show in the template's.
        Assert.NotSame(keeper.Grid[0], kept.Grid[0]);
        Assert.Equal(new[] { 1, 2 }, kept.Grid[0]);
        // The original keeps its own.
        Assert.Same(wheel, keeper.ByName["Wheel"]);
        // Both items were popped from the copy above, so a count of 2 here shows that the stacks
        // are separate.
        Assert.Equal(2, keeper.Undo.Count);
    }

    /// <summary>
    /// Pairs a component type with text the error must contain. The HoldsAnEvent row stops before
    /// the reason, so only the type and field names are pinned there.
    /// </summary>
    public static TheoryData<Type, string> Uncopyable => new()
    {
        { typeof(HoldsAnAction), "HoldsAnAction.Done cannot be copied by Instantiate: its type Action is a delegate" },
        { typeof(HoldsAnEvent), "HoldsAnEvent.Hit cannot be copied by Instantiate" },
        { typeof(HoldsARoutine), "HoldsARoutine.Running cannot be copied by Instantiate: its type RoutineHandle is running work" },
        { typeof(HoldsActions), "HoldsActions.Handlers cannot be copied by Instantiate: its type List<Action> holds Action" },
        { typeof(HoldsALinkedList), "HoldsALinkedList.Chain cannot be copied by Instantiate: its type LinkedList<Int32> is a collection Instantiate does not copy" },
    };

    [Theory]
    [MemberData(nameof(Uncopyable))]
    public void AFieldThatCannotBeCopiedFailsAtTheFirstCopyNamingTypeAndFieldUnlessMarkedNotCopied(Type type, string problem)
    {
        var template = SceneObject.CreateTemplate("thing");
        // Adding the component succeeds; the error is expected only from Instantiate. The fields
        // are still null or empty at that point, so the refusal rests on the declared type and not
        // on the value held.
        template.AddComponent((Component)Activator.CreateInstance(type)!);

        var error = Assert.Throws<InvalidOperationException>(() => SceneObject.Instantiate(template));

        Assert.Contains(problem, error.Message);
        Assert.Contains("[NonSerialized]", error.Message);
        // A failed copy must leave nothing half-built in the scene. The template itself does not
        // count as a root there either.
        Assert.Equal(0, _host.App.Scenes.Active.RootCount);
    }

    [Fact]
    public void AFieldMarkedNotCopiedStartsWithTheConstructorsValueInTheCopy()
    {
        var template = SceneObject.CreateTemplate("marked");
        var original = template.AddComponent<MarkedNotCopied>();
        // The original gets a real delegate, so null in the copy shows the field was skipped,
        // while Speed shows that the unmarked field beside it is still copied.
        original.Done = () => { };
        original.Speed = 3f;

        var copy = SceneObject.Instantiate(template).GetComponent<MarkedNotCopied>()!;

        Assert.Null(copy.Done);
        Assert.Equal(3f, copy.Speed);
    }

    private struct Slot
    {
        public SceneObject? Target;
        public int Count;
    }

    private sealed class Keeper : Component
    {
        /// <summary>
        /// The initializer uses the default comparer, so a copy that merely refilled the
        /// constructor's dictionary would lose the one set on the template.
        /// </summary>
        public Dictionary<string, SceneObject> ByName = new();
        public HashSet<SceneObject> Seen = new();
        public Queue<int> Steps = new();
        public Stack<Transform> Undo = new();
        public SortedDictionary<int, string> Ranked = new();
        public SortedSet<float> Marks = new();
        public List<Slot> Slots = new();
        public List<int[]> Grid = new();
    }

    private sealed class HoldsAnAction : Component
    {
        public Action? Done = null;
    }

    private sealed class HoldsAnEvent : Component
    {
        /// <summary>
        /// An event declared this way keeps its handlers in a private delegate field of the same
        /// name, so it meets the same limit as a plain Action field.
        /// </summary>
        public event Action? Hit;

        public void Raise() => Hit?.Invoke();
    }

    private sealed class HoldsARoutine : Component
    {
        public RoutineHandle? Running = null;
    }

    private sealed class HoldsActions : Component
    {
        public List<Action> Handlers = new();
    }

    private sealed class HoldsALinkedList : Component
    {
        public LinkedList<int> Chain = new();
    }

    private sealed class MarkedNotCopied : Component
    {
        [NonSerialized] public Action? Done;
        public float Speed;
    }

    private sealed class HookCounter : Component
    {
        public int Creations;
        public int Activations;

        protected internal override void Created() => Creations++;

        protected internal override void Activated() => Activations++;
    }

    /// <summary>
    /// Outside is declared just like Other: what a reference points at decides whether it is
    /// repointed, not which field holds it. Path mixes both kinds in one list.
    /// </summary>
    private sealed class Linked : Component
    {
        public Linked? Other;
        public SceneObject? OtherObject;
        public Linked? Outside;
        public List<Linked> Path = new();
        public float Speed;
    }
}
